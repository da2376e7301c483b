using Tallowick.Achievements;
using Tallowick.Input;
using Tallowick.Platform;
using Tallowick.Rules;

namespace Tallowick.Benchmarks;

// The real play scene on the headless host, brought into the states a player spends frames in:
// both the steady-frame tests and the frame benchmarks step these, so they measure the same thing.

public enum PlayMoment { Idle, ChainHeld, Tally, Announcement }

/// <summary>
/// The play scene of an Easy game with a quiet board: 2s and 4s in a chequer, a pair low on the
/// left column (8s, or 160s to chain), and, except when idle, tiles 7 and 13 holding bankable
/// values (400 and 20). <see cref="Enter"/> brings it
/// into a state and steps it past the state's first frames, so that what follows is the state's
/// steady part.
/// </summary>
public sealed class PlayStates : IDisposable
{
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;

    public PlayStates(int seed = 7)
    {
        var engine = TallowickGame.Launch(new LaunchOptions
        {
            DataDir = HeadlessHost.NewTempFolder(),
            Seed = seed,
            Settings = s => s.SetInt("FTUT", 1),
            Log = HeadlessHost.CapturingLog(),
        });
        Host = new HeadlessHost(engine, removeFolderOnDispose: true);
        Cells.TargetValue = 20;
        GD.Mode = GameMode.Mode20;
        GD.tutorialMode = false;
        engine.LoadSceneNow(TallowickGame.GamePlayScene);
        Host.Camera = engine.Find("GamePlayCam")!.GetComponent<Camera>();
        WaitForInput();
    }

    private static string Tile(int index) => Cells.CellName(index / 3, index % 3);

    public bool InputOpen => !InputManager.IsResetting && !InputManager.PleaseWait && InputManager.INST!.buttonsAreActive;

    private void WaitForInput()
    {
        Host.Step();
        if (!Host.RunUntil(() => InputOpen, 30)) throw new InvalidOperationException("the board never opened for input");
    }

    private void SetBoard(bool bankable, int pair)
    {
        var board = PlayGround.INST!;
        for (var i = 0; i < 21; i++)
        {
            var v = i == 10 ? 0 : i is 15 or 18 ? pair : bankable && i == 7 ? 400 : bankable && i == 13 ? 20 : i % 2 == 0 ? 2 : 4;
            if (v == 0) board.allCells[i].CellVal = 0;
            else board.allCells[i].GetNewValue(v);
        }
        board.CheckIfMoveAvailable();
    }

    /// <summary>Brings the scene into <paramref name="state"/>; true while it is still in it (a tally or announcement ends).</summary>
    public void Enter(PlayMoment state)
    {
        if (Host.IsDown) Host.Release();
        // The last state's tally and announcement are over first.
        if (!Host.RunUntil(() => !InputManager.IsAnimatingBank && !Announcing, 10)) throw new InvalidOperationException("the last tally never ended");
        WaitForInput();
        // Figures of 300 and more, which the runtime does not keep ready-made as it does smaller ones.
        SetBoard(bankable: state != PlayMoment.Idle, pair: state == PlayMoment.ChainHeld ? 160 : 8);
        switch (state)
        {
            case PlayMoment.Idle:
                // Past the idle hint's start: the hand swings between the pair for as long as nobody touches.
                Host.Advance(6.0);
                break;
            case PlayMoment.ChainHeld:
                // The pair joined and held: glow, line and a forecast of 320 every frame.
                Host.PressOn(Tile(15));
                Host.MoveTo(Tile(18));
                Host.StepFrames(30);
                break;
            case PlayMoment.Tally:
                // Tile 7 (400) into the bank: the count-up ticks every frame for half a second.
                Host.Tap(Tile(7));
                if (!Host.RunUntil(() => CountingUp, 5)) throw new InvalidOperationException("no count-up began");
                // Past the count-up's first half, where the new tile arrives in the emptied place
                // and the best score rises: both happen once a deposit, not every frame.
                Host.StepFrames(16);
                break;
            case PlayMoment.Announcement:
                var manager = AchievementsManager.INST!;
                manager.msg = "A benchmark's announcement";
                manager.ShowMessage();
                Host.StepFrames(3);
                break;
        }
    }

    /// <summary>The bank's label shows a figure, not its caption: the count-up is on.</summary>
    public static bool CountingUp => InputManager.IsAnimatingBank && InputManager.INST!.BankText!.Shown is { Length: > 0 } t && char.IsDigit(t[0]);

    /// <summary>An announcement is on its way in, up, or on its way out.</summary>
    public bool Announcing => AchievementsManager.INST is { } m && m.IsRoutineRunning(nameof(AchievementsManager.ShowAchievement));

    /// <summary>Frames each state lasts at least after <see cref="Enter"/> (the count-up is the shortest).</summary>
    public const int SteadyFrames = 12;

    public void Dispose() => Host.Dispose();
}
