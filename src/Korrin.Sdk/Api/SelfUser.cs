using Korrin.Libs.JSON;

namespace Korrin.API.Model;

/// <summary>The logged-in player's own profile: the public record plus friends, anonymity, language, coins, notifications and best score.</summary>
/// <remarks>The private members are read only from a record with an identifier, and written only for the current session's user.</remarks>
public sealed class SelfUser : User
{
    /// <summary>An empty record (for the data cache).</summary>
    public SelfUser()
    {
    }

    /// <summary>A record read from a profile object.</summary>
    public SelfUser(JsonValue json) : base(json)
    {
    }

    /// <summary>The number of friends.</summary>
    public int NbFriends { get; set; }

    /// <summary>True for an anonymous account.</summary>
    public bool IsAnonymous { get; set; }

    /// <summary>The user's language.</summary>
    public string? Language { get; set; }

    /// <summary>Whether the user chose the language by hand.</summary>
    public bool HardLanguage { get; set; }

    /// <summary>The user's coins.</summary>
    public int Coins { get; set; }

    /// <summary>Notifications not seen yet.</summary>
    public int NotificationUnseen { get; set; }

    /// <summary>The user's best score.</summary>
    public int BestScore { get; set; }

    /// <inheritdoc/>
    public override void Init(JsonValue json)
    {
        json = json is not null && json.IsObject ? json : JsonValue.NewObject();
        base.Init(json);
        NbFriends = Int(json, "friendship_friends");
        IsAnonymous = Bool(json, "isAnonymous");
        if (Id is null)
            return;
        Language = Text(json, "language");
        HardLanguage = Bool(json, "hard_language");
        Coins = Int(json, "coins");
        NotificationUnseen = Int(json, "not_seen");
        BestScore = Int(json, "best_score");
    }

    /// <inheritdoc/>
    public override JsonValue ToJSON()
    {
        var json = base.ToJSON();
        json.Add("friendship_friends", NbFriends);
        json.Add("isAnonymous", IsAnonymous);
        if (Id is null || Id != SDK.Find()?.Account?.Session.Id)
            return json;
        json.Add("language", Language);
        json.Add("hard_language", HardLanguage);
        json.Add("coins", Coins);
        json.Add("not_seen", NotificationUnseen);
        json.Add("best_score", BestScore);
        return json;
    }

    /// <inheritdoc/>
    public override string ToString() =>
        base.ToString() + $"[SelfUser: Coins={Coins}, BestScore={BestScore}, NbFriends={NbFriends}, IsAnonymous={IsAnonymous}]";
}
