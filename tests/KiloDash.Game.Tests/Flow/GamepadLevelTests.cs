using System.Numerics;
using KiloDash.Engine;
using KiloDash.Game.Content.Scenes;

namespace KiloDash.Game.Tests.Flow;

public class GamepadLevelTests
{
    static string Level(string ending) => $$"""
        {
          "format": 1,
          "name": "Pad",
          "player": {"weight": 50},
          "ending": "{{ending}}",
          "road": [{"kind": "straight", "length": 70}],
          "entries": [
            {"template": "line.stop", "z": 58},
            {"template": "end.spot", "z": 66}
          ]
        }
        """;

    [Theory]
    [InlineData("tapRace")]
    [InlineData("timingStrike")]
    public void The_pad_alone_plays_a_level_from_the_title_to_the_win_panel(string ending)
    {
        var data = LevelLoader.Parse(Level(ending), "pad.json");
        using var f = new LevelFixture(moreScenes: s => s.AddToBuild("Pad", sc => LevelSceneBuilder.BuildLevel(sc, 1, data)));
        f.Host.Runtime.Scenes.LoadNow("Pad");
        f.Host.Step(40);
        var ui = f.Host.Runtime.Ui;

        // The first press shows the focus on PLAY, A presses it; then TAP TO PLAY takes the focus.
        f.Host.PressPad(PadButton.DpadDown);
        Assert.Same(f.Button("PlayButton"), ui.PadFocus);
        f.Host.PressPad(PadButton.A);
        Assert.True(f.Host.RunUntil(() => ui.PadFocus == f.Button("TapToPlayButton"), 120), $"focus on {ui.PadFocus?.GameObject.Name}");

        // A starts the run and, held, is the finger; the stick and the d-pad steer.
        f.Host.PadDown(PadButton.A);
        f.StepSeconds(0.5f);
        Assert.True(f.Player.Movement.IsMoving);
        f.Host.PadStick(new Vector2(-1f, 0f));
        f.StepSeconds(0.4f);
        float left = f.Player.Transform.Position.X;
        f.Host.PadStick(Vector2.Zero);
        f.Host.PadDown(PadButton.DpadRight);
        f.StepSeconds(0.8f);
        f.Host.PadUp(PadButton.DpadRight);
        float right = f.Player.Transform.Position.X;
        Assert.True(left < -0.5f && right > left + 1f, $"stick to {left}, d-pad to {right}");

        // Holding on until the ending takes the controls.
        Assert.True(f.Host.RunUntil(() => !f.Player.Movement.InputHandle.IsStarting, 60 * 30), "the ending never came");
        f.Host.PadUp(PadButton.A);
        var win = () => f.Ui.winHub!.GameObject.ActiveInHierarchy;
        var strike = EOLController.Instance!.CurrentObject!.GetComponent<ButtImpact>();
        for (int frame = 0; frame < 60 * 60 && !win(); frame += 2)
        {
            // The race wants fast taps; the strike one tap as the arrow swings through the middle.
            if (strike is null || strike.TapNow) f.Host.PressPad(PadButton.A);
            else f.Host.Step(2);
        }
        Assert.True(win(), "no win panel");
        if (strike is not null) Assert.InRange(strike.currentAngle, 0, 2);
        else Assert.True(EOLController.Instance.CurrentObject!.GetComponent<ButtBattle>()!.PlayerScore > 10);

        // The panel's button takes the focus and A moves on to the next level.
        Assert.True(f.Host.RunUntil(() => ui.PadFocus == f.Button("WinHub/Main/NextButton"), 300), $"focus on {ui.PadFocus?.GameObject.Name}");
    }
}
