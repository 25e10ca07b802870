namespace Skyherd.Engine.UI;

/// <summary>Which characters an <see cref="InputField"/> accepts.</summary>
public enum CharacterFilter
{
    /// <summary>Any character but control characters.</summary>
    None,

    /// <summary>Digits, and a leading minus sign.</summary>
    Integer,

    /// <summary>Digits, one decimal point, and a leading minus sign.</summary>
    Decimal,

    /// <summary>Letters and digits.</summary>
    Alphanumeric,
}
