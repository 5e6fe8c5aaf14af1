namespace Korvaline.Server;

/// <summary>Rules for product slugs as they appear in paths, queries and form fields.</summary>
public static class Slugs
{
    /// <summary>Longest slug accepted anywhere.</summary>
    public const int MaxLength = 64;

    /// <summary>True when <paramref name="value"/> is 1..64 characters of a-z, 0-9, '-' or '_'.</summary>
    public static bool IsValid(string? value)
    {
        if (string.IsNullOrEmpty(value) || value.Length > MaxLength)
        {
            return false;
        }

        foreach (char c in value)
        {
            bool ok = c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '_';
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }
}
