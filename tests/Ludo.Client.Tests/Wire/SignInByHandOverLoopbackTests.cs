using System.Numerics;
using Ludo.Client.Core;
using Ludo.Client.Tests.Hub;

namespace Ludo.Client.Tests.Wire;

/// <summary>A player with no stored session gets back after a server restart by signing in by hand with the mouse.</summary>
[Collection(HubCollection.Name)]
public sealed class SignInByHandOverLoopbackTests
{
    [Fact]
    public async Task After_a_server_restart_the_sign_in_form_stays_clickable_under_the_lost_link_strip()
    {
        await using var live = await LiveGame.StartAsync();
        var login = live.Game.Login!;
        Assert.True(await live.PumpUntil(() => login.IsShown), "the sign-in screen did not open");

        await live.RestartServerAsync(whileDown: async () =>
        {
            Assert.True(await live.PumpUntil(() => NetworkPreLoader.Inst!.IsShowing), "the loss was not noticed");
        });
        await live.Pump(5); // the link comes back; with no stored session nobody signs in for the player
        Assert.True(NetworkPreLoader.Inst!.IsStrip);

        Tap(live, login.login_inputFields[0].WorldPosition);
        live.Host.Runtime.Input.TypeText("demo");
        Tap(live, login.login_inputFields[1].WorldPosition);
        live.Host.Runtime.Input.TypeText("demo1234");
        Tap(live, login.Find("UI")!.Find("Card")!.Find("login")!.WorldPosition);

        Assert.True(await live.PumpUntil(() => live.Game.Dashboard!.IsShown), "the sign-in by hand did not reach the dashboard");
        Assert.True(await live.PumpUntil(() => !NetworkPreLoader.Inst.IsShowing), "the overlay stayed after the sign-in");
    }

    private static void Tap(LiveGame live, Vector2 at)
    {
        var input = live.Host.Runtime.Input;
        input.PointerMove(at);
        input.PointerDown(at);
        input.PointerUp(at);
        live.Host.Step(0.05);
    }
}
