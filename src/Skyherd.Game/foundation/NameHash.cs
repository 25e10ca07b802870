namespace Kestrix.Miscellaneous;

/// <summary>
/// The 32-bit name hash that gives several enumerations their values and by which designer-named elements are
/// found: two accumulators seeded with 5381 take the text's UTF-16 units in turn (acc = acc × 33 XOR unit,
/// wrapping), stopping at the end or at a unit 0; the hash is first + second × 1566083941, wrapped and signed.
/// </summary>
public static class NameHash
{
    public static int Of(string? text)
    {
        unchecked
        {
            var first = 5381;
            var second = 5381;
            if (text is not null)
            {
                for (var i = 0; i < text.Length; i++)
                {
                    var unit = text[i];
                    if (unit == '\0')
                    {
                        break;
                    }

                    if ((i & 1) == 0)
                    {
                        first = (first * 33) ^ unit;
                    }
                    else
                    {
                        second = (second * 33) ^ unit;
                    }
                }
            }

            return first + (second * 1566083941);
        }
    }
}
