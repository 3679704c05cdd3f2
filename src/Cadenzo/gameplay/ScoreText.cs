namespace Cadenzo;

/// <summary>
/// The HUD's score in the grouped form of <see cref="NumberStrings.Score"/>, written without new
/// strings: the count-up changes it every frame of play. It keeps one string per length and rewrites
/// its characters in place; nothing keeps or hashes these strings, the text only draws them.
/// </summary>
public sealed class ScoreText
{
    // "0" to "2,147,483,647": at most 13 characters.
    private readonly string[] _byLength = new string[14];

    public string Format(int value)
    {
        if (value < 0)
        {
            return NumberStrings.Score(value);
        }
        int digits = 1;
        for (int v = value; v >= 10; v /= 10)
        {
            digits++;
        }
        int length = digits + ((digits - 1) / 3);
        var s = _byLength[length] ??= new string('0', length);
        Write(s, value);
        return s;
    }

    private static unsafe void Write(string s, int value)
    {
        fixed (char* p = s)
        {
            int i = s.Length - 1;
            int n = 0;
            do
            {
                if (n == 3)
                {
                    p[i--] = ',';
                    n = 0;
                }
                p[i--] = (char)('0' + (value % 10));
                value /= 10;
                n++;
            }
            while (i >= 0);
        }
    }
}
