namespace Zawiro.Save;

/// <summary>The cloud's record of the furthest level, "1,&lt;level&gt;", as another device or a hand wrote it.</summary>
public static class CloudRecord
{
    public enum Form
    {
        /// <summary>Nothing stored yet.</summary>
        Empty,
        Exact,
        /// <summary>Exact, but past the last level: read as the last one.</summary>
        Clamped,
        /// <summary>Anything else: another format, a sign, blanks, more fields, no digits.</summary>
        Refused,
    }

    /// <summary>Reads <paramref name="record"/>; <paramref name="level"/> is the level it counts as (0 unless exact or clamped).</summary>
    public static Form Parse(string record, int lastLevel, out int level)
    {
        level = 0;
        if (record.Length == 0)
            return Form.Empty;
        var prefix = PlayGameScript.RecordFormat.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",";
        if (!record.StartsWith(prefix, StringComparison.Ordinal))
            return Form.Refused;
        var digits = record.AsSpan(prefix.Length);
        if (digits.Length == 0 || digits.ContainsAnyExceptInRange('0', '9'))
            return Form.Refused;
        // Nine digits or fewer fit an int; more are past any level there is.
        var significant = digits.TrimStart('0');
        var read = significant.Length <= 9 ? int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture) : int.MaxValue;
        if (read > lastLevel)
        {
            level = lastLevel;
            return Form.Clamped;
        }
        level = read;
        return Form.Exact;
    }
}
