using Skyherd.Engine;

namespace Kestrix.Miscellaneous;

/// <summary>A designer's note on a scene object; the running game never reads it.</summary>
public sealed class DesignerComment : Component
{
    public string note = "Чтобы добавить комментарий, нажмите кнопку \"Изменить комментарий\".";

    [Serialized]
    private bool lockEdit = true;

    /// <summary>True while the note shows read-only.</summary>
    public bool LockEdit => lockEdit;

    /// <summary>Shows the note read-only.</summary>
    public void SaveComment() => lockEdit = true;

    /// <summary>Makes the note editable.</summary>
    public void EditComment() => lockEdit = false;
}
