using Ludo.Game;
using Ludo.Game.Tests;
using Ludo.Net;
using Ludo.Service.Identity;
using Ludo.Service.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Desktop.Tests;

/// <summary>
/// The built-in service's phone codes with two games on one machine: each code goes back in the answer to the game
/// that asked and shows in its window, never in the window of the game that runs the service.
/// </summary>
public sealed class DevelopmentCodeTests : IAsyncLifetime
{
    private TestService _service = null!;
    private GameSide _game = null!;
    private readonly List<(string Phone, string Code)> _shown = [];

    public async Task InitializeAsync()
    {
        _service = await TestService.StartWithAsync(s => s.AddSingleton<ICodeSender, EmbeddedService.NoticeCodeSender>(),
            "--Ludo:Limits:CodesPerAddressPerHour=100000");
        _game = new GameSide(_service);
        _game.Handler.SceneObject.AddComponent<Util_FirebaseAuth>();
        Util_FirebaseAuth.ShowDevelopmentCode = (phone, code) => { lock (_shown) _shown.Add((phone, code)); };
    }

    public async Task DisposeAsync()
    {
        Util_FirebaseAuth.ShowDevelopmentCode = null;
        _game.Dispose();
        await _service.DisposeAsync();
    }

    [Fact]
    public async Task Each_game_gets_its_own_code_in_its_answer_and_the_game_hosting_the_service_shows_no_other()
    {
        // Another game on this machine asks: its answer holds its code, and nothing shows here.
        var other = TestService.NewNumber();
        var answer = await IdentityClient.RequestPhoneCodeAnswerAsync(_service.Endpoint, "+91", other);
        Assert.Matches("^[0-9]{6}$", answer.DevelopmentCode!);
        Assert.Empty(_shown);

        // This game asks: its own code shows in its own window, and it signs the number in.
        var mine = TestService.NewNumber();
        string? sent = null;
        Util_FirebaseAuth.inst!.PhoneAuth_AskVerificationCode(mine, r => sent = r);
        _game.StepUntil(() => sent != null);
        Assert.Equal("CodeSent", sent);
        var (phone, code) = Assert.Single(_shown);
        Assert.Equal("+91" + mine, phone);
        Assert.NotEqual(answer.DevelopmentCode, code);
        bool? verified = null;
        Util_FirebaseAuth.inst.PhoneAuth_VerifyOTP(code, ok => verified = ok);
        _game.StepUntil(() => verified != null);
        Assert.True(verified);

        // The other game's code is its own: it signs its number in too.
        var proof = await IdentityClient.VerifyPhoneCodeAsync(_service.Endpoint, "+91", other, answer.DevelopmentCode!);
        Assert.False(string.IsNullOrEmpty(proof.Proof));
    }
}
