using System.Buffers.Text;
using System.Globalization;
using System.Text;

namespace Korrin.Server.Scores;

/// <summary>
/// The opaque "page_index" of a board entry: the entry's place in the order (score descending, user id
/// ascending) and its position. The next page starts strictly after that place, so entries that arrive
/// between two reads never shift a page and nobody is listed twice.
/// </summary>
internal readonly record struct PageCursor(long Score, long UserId, long Position)
{
    /// <summary>The longest text a cursor has: base64url of three 20-character numbers and two dots.</summary>
    public const int MaxUtf8Length = 84;

    public override string ToString()
    {
        Span<byte> text = stackalloc byte[MaxUtf8Length];
        return Encoding.ASCII.GetString(text[..FormatUtf8(text)]);
    }

    /// <summary>Writes the cursor's text as UTF-8 into <paramref name="destination"/> (MaxUtf8Length bytes) without allocating.</summary>
    public int FormatUtf8(Span<byte> destination)
    {
        Span<byte> plain = stackalloc byte[62];
        int length = 0;
        Score.TryFormat(plain, out int written, default, CultureInfo.InvariantCulture);
        length += written;
        plain[length++] = (byte)'.';
        UserId.TryFormat(plain[length..], out written, default, CultureInfo.InvariantCulture);
        length += written;
        plain[length++] = (byte)'.';
        Position.TryFormat(plain[length..], out written, default, CultureInfo.InvariantCulture);
        length += written;
        return Base64Url.EncodeToUtf8(plain[..length], destination);
    }

    public static PageCursor Parse(string text)
    {
        try
        {
            string base64 = text.Replace('-', '+').Replace('_', '/');
            base64 += new string('=', (4 - base64.Length % 4) % 4);
            string[] parts = Encoding.ASCII.GetString(Convert.FromBase64String(base64)).Split('.');
            if (parts.Length == 3
                && long.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long score)
                && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long user)
                && long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out long position))
            {
                return new PageCursor(score, user, position);
            }
        }
        catch (FormatException)
        {
        }
        throw new RefusedException(Refusal.UnknownPageIndex);
    }
}
