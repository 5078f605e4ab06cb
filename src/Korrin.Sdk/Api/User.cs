using System.Globalization;
using Carena.Engine.Rendering;
using Korrin.API.NET;
using Korrin.Libs.JSON;
using Korrin.Promises;

namespace Korrin.API.Model;

/// <summary>A user's profile as the API server gives it: names, slug, paging marker, birth date, gender, picture and Facebook identity.</summary>
public class User : JSONBasedClass
{
    /// <summary>An empty record (for the data cache, which fills it with <see cref="Init"/>).</summary>
    public User()
    {
    }

    /// <summary>A record read from a profile object.</summary>
    public User(JsonValue json)
    {
        Init(json);
    }

    /// <summary>The user's identifier.</summary>
    public string? Id { get; set; }

    /// <summary>The first name ("firstname", else "first_name").</summary>
    public string? FirstName { get; set; }

    /// <summary>The last name ("lastname", else "last_name").</summary>
    public string? LastName { get; set; }

    /// <summary>The user's slug.</summary>
    public string? Slug { get; set; }

    /// <summary>The display name: "name", or the first name, a space and the last name when the record has none.</summary>
    public string? Name { get; set; }

    /// <summary>The record's marker in a paged list.</summary>
    public string? PageIndex { get; set; }

    /// <summary>The birth date as the server writes it.</summary>
    public string? Birthdate { get; set; }

    /// <summary>The gender as the server wrote it.</summary>
    public string? GenderText { get; set; }

    /// <summary>The gender as a number: <see cref="GenderText"/> read as a decimal integer, 0 when absent or not a number.</summary>
    public int Gender { get; set; }

    /// <summary>The user's Facebook identifier.</summary>
    public string? FacebookId { get; set; }

    /// <summary>The address of the user's picture.</summary>
    public string? PictureUrl { get; set; }

    /// <summary>Whether the server marks this user as a Facebook opponent.</summary>
    public bool IsFacebookOpponent { get; set; }

    /// <summary>Whether the user has chosen a user name.</summary>
    public bool UpdatedUserName { get; set; }

    /// <summary>True when the user has a Facebook identifier.</summary>
    public bool IsFacebook => FacebookId is not null;

    /// <summary>The user's picture: the picture address first, else the Facebook picture, else a refusal.</summary>
    public IPromise<Sprite> ProfilePicture
    {
        get
        {
            if (PictureUrl is not null)
                return Media.Current.DownloadSprite(PictureUrl);
            if (FacebookId is not null)
                return Media.Current.DownloadProfilePictureFacebook(FacebookId);
            return Promise<Sprite>.Rejected(new KorrinError(ERROR_STATUS.FORBIDDEN_ACTION, "Can't find url."));
        }
    }

    /// <summary>Fills the record from a profile object; members it lacks leave their fields empty.</summary>
    public virtual void Init(JsonValue json)
    {
        json = json is not null && json.IsObject ? json : JsonValue.NewObject();
        Id = Text(json, "id");
        FirstName = json.Has("firstname") ? Text(json, "firstname") : Text(json, "first_name");
        LastName = json.Has("lastname") ? Text(json, "lastname") : Text(json, "last_name");
        Slug = Text(json, "slug");
        Name = json.Has("name") ? Text(json, "name") : BuiltName(FirstName, LastName);
        PageIndex = Text(json, "page_index");
        Birthdate = Text(json, "birthdate");
        GenderText = Text(json, "gender");
        Gender = GenderText is not null
                 && int.TryParse(GenderText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int g)
            ? g
            : 0;
        FacebookId = Text(json, "facebook_id");
        PictureUrl = Text(json, "picture_url");
        IsFacebookOpponent = Bool(json, "isFacebook");
        UpdatedUserName = Bool(json, "updated_username");
    }

    /// <summary>The record as a profile object: its present texts and the two booleans.</summary>
    public virtual JsonValue ToJSON()
    {
        var json = JsonValue.NewObject();
        json.Add("id", Id);
        json.Add("firstname", FirstName);
        json.Add("lastname", LastName);
        json.Add("slug", Slug);
        json.Add("name", Name);
        json.Add("page_index", PageIndex);
        json.Add("birthdate", Birthdate);
        json.Add("gender", GenderText);
        json.Add("facebook_id", FacebookId);
        json.Add("picture_url", PictureUrl);
        json.Add("isFacebook", IsFacebookOpponent);
        json.Add("updated_username", UpdatedUserName);
        return json;
    }

    /// <summary>The record's paging marker.</summary>
    public string? GetPageIndex(string pageIndexKey) => PageIndex;

    /// <summary>A text of the record's fields for logs.</summary>
    /// <remarks>The picture is named by the type of its promise: writing a record to a log never starts a download.</remarks>
    public override string ToString() =>
        $"[User: Id={Id}, FirstName={FirstName}, LastName={LastName}, Slug={Slug}, FacebookId={FacebookId}, " +
        $"Birthdate={Birthdate}, Gender={Gender}, UpdatedUserName={UpdatedUserName}, IsFacebookOpponent={IsFacebookOpponent}, " +
        $"IsFacebook={IsFacebook}, PictureUrl={PictureUrl}, ProfilePicture={typeof(IPromise<Sprite>)}]";

    /// <summary>The text of a member, or null when it is absent, null, a container or empty.</summary>
    protected static string? Text(JsonValue json, string key) => JsonFields.Text(json, key);

    /// <summary>A member read as a boolean, false when absent (the record is not changed by the read).</summary>
    protected static bool Bool(JsonValue json, string key) => JsonFields.Bool(json, key);

    /// <summary>A member read as an int, 0 when absent (the record is not changed by the read).</summary>
    protected static int Int(JsonValue json, string key) => JsonFields.Int(json, key);

    private static string BuiltName(string? first, string? last) =>
        (string.IsNullOrEmpty(first) ? "" : first + " ") + (string.IsNullOrEmpty(last) ? "" : last);
}
