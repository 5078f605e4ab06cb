using System.Globalization;
using System.Text;
using Korrin.API.NET;
using Korrin.Server.Http;

namespace Korrin.Server.Scores;

/// <summary>
/// The opaque "page_index" of a board entry: the entry's place in the order (score descending, user id
/// ascending) and its position. The next page starts strictly after that place, so entries that arrive
/// between two reads never shift a page and nobody is listed twice.
/// </summary>
internal readonly record struct PageCursor(long Score, long UserId, long Position)
{
    public override string ToString()
    {
        string plain = string.Create(CultureInfo.InvariantCulture, $"{Score}.{UserId}.{Position}");
        return Convert.ToBase64String(Encoding.ASCII.GetBytes(plain)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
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
        throw new ApiException(ERROR_STATUS.FORM_ERROR, "Field 'startIndex' is not a page index of this server.");
    }
}
