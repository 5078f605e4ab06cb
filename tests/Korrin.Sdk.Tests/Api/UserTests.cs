/*
 * Checks how user records are read from JSON, written back and printed, and how their pictures are
 * fetched and kept. User takes the members anyone may see, and SelfUser adds private ones that are
 * written only for the session's own user. A picture comes from the record's address or, failing
 * that, from its Facebook id, and finished sprites are kept by address. The picture tests use a
 * loopback server and count the requests it receives.
 */
using Korrin.API;
using Korrin.API.Model;
using Korrin.API.NET;
using Korrin.Libs.JSON;
using Korrin.Sdk.Tests.Support;

namespace Korrin.Sdk.Tests.Api;

/// <summary>Profile records read and written as JSON, and the pictures they lead to.</summary>
public sealed class UserTests : IDisposable
{
    private readonly NetFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// With both spellings present, "firstname" wins over "first_name". A given name is kept as it
    /// is; otherwise it is first name, space, last name, so "Ada" without a last name gives "Ada "
    /// with the space left on. With neither part the name is empty, not a lone space.
    /// </summary>
    [Theory]
    [InlineData("{\"first_name\":\"Ada\",\"last_name\":\"Lovelace\"}", "Ada", "Lovelace", "Ada Lovelace")]
    [InlineData("{\"firstname\":\"Ada\",\"first_name\":\"No\"}", "Ada", null, "Ada ")]
    [InlineData("{\"lastname\":\"Lovelace\",\"name\":\"ada\"}", null, "Lovelace", "ada")]
    [InlineData("{}", null, null, "")]
    public void Names_come_from_either_spelling_and_a_missing_name_is_built(string json, string? first, string? last, string name)
    {
        var user = new User(JsonValue.Parse(json));
        Assert.Equal(first, user.FirstName);
        Assert.Equal(last, user.LastName);
        Assert.Equal(name, user.Name);
    }

    [Fact]
    public void A_record_round_trips_and_the_private_members_follow_the_session()
    {
        var json = JsonValue.Parse("{\"id\":\"7\",\"firstname\":\"Ada\",\"slug\":\"ada\",\"name\":\"Ada\",\"page_index\":\"p7\"," +
                                   "\"birthdate\":\"1815-12-10\",\"gender\":\"2\",\"facebook_id\":\"fb7\",\"picture_url\":\"http://127.0.0.1:9/a.png\"," +
                                   "\"isFacebook\":true,\"updated_username\":true,\"friendship_friends\":3,\"isAnonymous\":false," +
                                   "\"language\":\"fr\",\"hard_language\":true,\"coins\":40,\"not_seen\":2,\"best_score\":900}");
        var self = new SelfUser(json);
        // The record holds the gender as the text "2", which is read as a number.
        Assert.Equal(2, self.Gender);
        Assert.Equal(40, self.Coins);
        Assert.Equal(900, self.BestScore);
        // The record's own page index is returned whatever key is passed.
        Assert.Equal("p7", self.GetPageIndex("ignored"));
        Assert.True(self.IsFacebook);

        // Not the session's user: the private members are left out.
        var written = self.ToJSON();
        Assert.False(written.Has("coins"));
        Assert.False(written.Has("language"));
        // The friend count is not among the private members and is written for anyone.
        Assert.Equal(3, written["friendship_friends"].AsInt);
        var again = new User(written);
        // SelfUser prints the User text first and its own part after it. Cutting at "[SelfUser"
        // leaves the part that a plain User rebuilt from the written JSON must match.
        Assert.Equal(self.ToString()[..self.ToString().IndexOf("[SelfUser", StringComparison.Ordinal)], again.ToString());
        // A missing last name prints as nothing, and the picture prints as the type name of its
        // promise.
        Assert.Equal(
            "[User: Id=7, FirstName=Ada, LastName=, Slug=ada, FacebookId=fb7, Birthdate=1815-12-10, Gender=2, UpdatedUserName=True, " +
            "IsFacebookOpponent=True, IsFacebook=True, PictureUrl=http://127.0.0.1:9/a.png, " +
            "ProfilePicture=Korrin.Promises.IPromise`1[Carena.Engine.Rendering.Sprite]]" +
            "[SelfUser: Coins=40, BestScore=900, NbFriends=3, IsAnonymous=False]", self.ToString());

        // A record without an identifier keeps zero coins and best score even when it holds them.
        var noId = new SelfUser(JsonValue.Parse("{\"coins\":40,\"best_score\":900,\"isAnonymous\":true}"));
        Assert.Equal(0, noId.Coins);
        Assert.Equal(0, noId.BestScore);
        // Unlike coins and best score, this flag is read without an identifier.
        Assert.True(noId.IsAnonymous);
    }

    [Fact]
    public void The_picture_address_wins_a_picture_is_downloaded_once_and_facebook_ids_stay_in_one_segment()
    {
        // Two pixels of four bytes each, a red one and a green one.
        byte[] png = TestImages.Png(2, 1, [255, 0, 0, 255, 0, 255, 0, 255]);
        using var pictures = new LoopbackServer(_ => new Answer(200, png, "image/png"));
        // Points the Facebook picture address at the loopback server, so that request stays on
        // this machine and can be inspected.
        _f.Restart(o => o with { FacebookGraphUrl = pictures.BaseUrl + "/graph/" });

        var both = new User(JsonValue.Parse($"{{\"picture_url\":\"{pictures.BaseUrl}/me.png\",\"facebook_id\":\"fb1\"}}"));
        // Reading the property starts the download. The second read, made after it has finished,
        // is resolved at once with the same sprite.
        var first = both.ProfilePicture;
        _f.StepUntilSettled(first);
        var second = both.ProfilePicture;
        Assert.Equal(Korrin.Promises.PromiseState.Resolved, second.State);
        Assert.Same(NetFixture.Outcome(first).Value, NetFixture.Outcome(second).Value);
        // One request, and not under /graph/: the picture address is used although a Facebook id
        // is present.
        Assert.Equal(["/me.png"], pictures.Received.Select(r => r.Path));

        var facebook = new User(JsonValue.Parse("{\"facebook_id\":\"../../x?y\"}"));
        var fb = facebook.ProfilePicture;
        _f.StepUntilSettled(fb);
        Assert.Null(NetFixture.Outcome(fb).Error);
        // The slashes and the question mark of the id are percent-encoded, so it can neither climb
        // out of /graph/ nor begin a query.
        Assert.Equal("/graph/..%2F..%2Fx%3Fy/picture", pictures.Received.Last().Path);

        // With no address and no Facebook id the promise is already rejected when it is returned,
        // so no frame is stepped.
        var none = new User(JsonValue.Parse("{\"id\":\"3\"}")).ProfilePicture;
        var refused = Assert.IsType<KorrinError>(NetFixture.Outcome(none).Error);
        Assert.Equal(ERROR_STATUS.FORBIDDEN_ACTION, refused.Status);
        Assert.Equal("Can't find url.", refused.Message);
    }

    [Fact]
    public void Two_downloads_of_one_address_started_together_both_download_and_the_first_sprite_is_kept()
    {
        byte[] png = TestImages.Png(1, 1, [1, 2, 3, 255]);
        using var pictures = new LoopbackServer(_ => new Answer(200, png, "image/png"));
        var media = new Media();
        string url = pictures.BaseUrl + "/p.png";
        var a = media.DownloadSprite(url);
        // Nothing is cached until a download finishes, so this call finds no sprite and sends its
        // own request.
        var b = media.DownloadSprite(url);
        _f.StepUntilSettled(a);
        _f.StepUntilSettled(b);
        Assert.Equal(2, pictures.Received.Count);
        var kept = media.cachedImages[url];
        // Either download may finish first, so the test accepts both sprites but requires the kept
        // one to be one of them.
        Assert.True(ReferenceEquals(kept, NetFixture.Outcome(a).Value) || ReferenceEquals(kept, NetFixture.Outcome(b).Value));
        // Caching under an address already taken changes nothing, whichever of the two sprites is
        // offered.
        media.CacheImage(url, NetFixture.Outcome(a).Value);
        media.CacheImage(url, NetFixture.Outcome(b).Value);
        Assert.Same(kept, media.cachedImages[url]);
        media.RemoveImage(url);
        Assert.Empty(media.cachedImages);

        var failed = media.DownloadSprite("http://127.0.0.1:1/x.png");
        _f.StepUntilSettled(failed);
        Assert.Equal(ERROR_STATUS.UNKNOWN_ERROR, Assert.IsType<KorrinError>(NetFixture.Outcome(failed).Error).Status);
        // A failed download leaves no entry behind.
        Assert.Empty(media.cachedImages);
    }
}
