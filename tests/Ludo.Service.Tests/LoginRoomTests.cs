/*
 * Covers the login room, where the server speaks first: a joining player is greeted either with a
 * request to create a profile or with the stored profile. Tests must read that greeting before
 * they send CreateProfile, or the next read would return it in place of the answer. Creation is
 * then checked for the exact welcome profile and for the inputs that must fail.
 */
using System.Text.Json;
using Ludo.Net;
using Ludo.Service.Tests.Support;

namespace Ludo.Service.Tests;

[Collection(ServiceTests.Name)]
public sealed class LoginRoomTests(ServiceFixture fixture)
{
    private TestService S => fixture.Service;

    /// <summary>
    /// Compared as a sequence with the names in the JSON, so a missing, extra or reordered property
    /// fails the test.
    /// </summary>
    private static readonly string[] ProfileKeys =
    [
        "m_id", "m_username", "m_nickname", "m_pictureId", "m_cash", "m_coin", "m_boardSkin", "m_diceSkin",
        "m_purchasedBoardSkins", "m_purchasedDiceSkins", "m_matchPlayed", "m_matchWon", "m_lastRoomId", "m_iapState", "m_spinTicks",
    ];

    [Fact]
    public async Task A_new_account_is_asked_for_a_profile_and_gets_the_welcome_profile()
    {
        var p = await S.NewPlayerAsync(withProfile: false);
        await using var login = await p.OpenAsync("LoginRoom");
        var greeting = await login.NextAsync();
        Assert.Equal("CreateProfile", greeting.Type);

        login.Send(Message.Create("CreateProfile", p.UserName, "1", "Player3210", "</email/>"));
        var reply = await login.NextAsync();
        Assert.Equal("UserProfileData", reply.Type);
        using var json = JsonDocument.Parse(reply.GetString(0));
        var root = json.RootElement;
        Assert.Equal(ProfileKeys, root.EnumerateObject().Select(o => o.Name));
        // The profile carries two identities: m_id is the id the client is connected under,
        // m_username the account's user name.
        Assert.Equal(p.Client.ConnectUserId, root.GetProperty("m_id").GetString());
        Assert.Equal(p.UserName, root.GetProperty("m_username").GetString());
        Assert.Equal("Player3210", root.GetProperty("m_nickname").GetString());
        Assert.Equal(500u, root.GetProperty("m_coin").GetUInt32());
        Assert.Equal(0u, root.GetProperty("m_cash").GetUInt32());
        Assert.Equal(["Red", "Blue", "Green", "Yellow"], root.GetProperty("m_purchasedBoardSkins").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(["Default"], root.GetProperty("m_purchasedDiceSkins").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal("Default", root.GetProperty("m_diceSkin").GetString());
        Assert.Equal(0, root.GetProperty("m_spinTicks").GetInt64());
        // The state must be a JSON number here, although the lobby's reply to a KYC form sends it
        // as text.
        Assert.Equal(JsonValueKind.Number, root.GetProperty("m_iapState").ValueKind);
    }

    [Fact]
    public async Task An_account_with_a_profile_is_greeted_with_it_at_once()
    {
        var p = await S.NewPlayerAsync(displayName: "Returning");
        await using var login = await p.OpenAsync("LoginRoom");
        var greeting = await login.NextAsync();
        Assert.Equal("UserProfileData", greeting.Type);
        Assert.Contains("\"m_nickname\":\"Returning\"", greeting.GetString(0));
    }

    /// <summary>
    /// Fails on an empty name, one of spaces only, one of 25 characters, and names holding a line
    /// break, a control character or U+202E, an invisible character that reverses the display
    /// direction of text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("ThisNameIsFarTooLongForIt")]
    [InlineData("bad\nname")]
    [InlineData("bell\u0007")]
    [InlineData("rtl\u202Eoverride")]
    public async Task A_display_name_that_is_not_1_to_20_printable_characters_fails(string name)
    {
        var p = await S.NewPlayerAsync(withProfile: false);
        await using var login = await p.OpenAsync("LoginRoom");
        await login.NextAsync();
        login.Send(Message.Create("CreateProfile", p.UserName, "1", name, "</email/>"));
        Assert.Equal("ProfileCreationFailed", (await login.NextAsync()).Type);
    }

    /// <summary>
    /// Three refusals on one connection: a unique id that is not the player's own, too few fields,
    /// and a number where the text "1" belongs. The connection must survive each one for the next
    /// to be answered.
    /// </summary>
    [Fact]
    public async Task A_profile_for_another_unique_id_or_with_missing_fields_fails()
    {
        var p = await S.NewPlayerAsync(withProfile: false);
        await using var login = await p.OpenAsync("LoginRoom");
        await login.NextAsync();
        login.Send(Message.Create("CreateProfile", "9999999999", "1", "Impostor", "</email/>"));
        Assert.Equal("ProfileCreationFailed", (await login.NextAsync()).Type);
        login.Send(Message.Create("CreateProfile", p.UserName));
        Assert.Equal("ProfileCreationFailed", (await login.NextAsync()).Type);
        login.Send(Message.Create("CreateProfile", p.UserName, 1u, "Typed", "</email/>"));
        Assert.Equal("ProfileCreationFailed", (await login.NextAsync()).Type);
        // still no profile: the next join asks again
        await using var again = await p.OpenAsync("LoginRoom");
        Assert.Equal("CreateProfile", (await again.NextAsync()).Type);
    }
}
