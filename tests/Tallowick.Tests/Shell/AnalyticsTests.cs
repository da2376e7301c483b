/*
 * Checks what launch, pause and resume do to analytics and the social layer, and when the consent
 * manager raises its game-ready event. Results are read from static counters on OfflineAnalytics
 * and OfflineSocial and from the host's log. Order matters: analytics is up when StartAtLaunch
 * returns, but the social layer starts in the first frame, so a test must choose its success or
 * failure between the two. The test with two consent managers builds a scene of its own on a bare
 * host.
 */
using Tallowick.Platform;
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Shell;

public class AnalyticsTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Start_up_initialises_analytics_and_the_social_layer_and_logs_the_version(bool initSucceeds)
    {
        using var game = HeadlessGame.StartAtLaunch(seed: 1);
        Assert.True(OfflineAnalytics.Initialized);
        Assert.Equal(1, OfflineAnalytics.InitializeCalls);
        OfflineSocial.InitializationSucceeds = initSucceeds;   // before the first frame, where the social layer starts

        game.Step();

        Assert.True(game.Host.Log.Contains("social SDK version " + OfflineSocial.ApiVersion));
        Assert.Equal(initSucceeds, OfflineSocial.IsInitialized);
        // A successful start counts as the first activation; a failed one reports none.
        Assert.Equal(initSucceeds ? 1 : 0, OfflineSocial.Activations);
        Assert.Equal(initSucceeds, game.Host.Log.Contains("Initialized Facebook SDK"));
        Assert.Equal(!initSucceeds, game.Host.Log.Contains("Failed to Initialize the Facebook SDK"));
        Assert.NotNull(FacebookAnalyticsIntegration.instance);

        // The services live on through the later scenes and are not started again.
        game.Advance(3.2);
        Assert.Equal("ModeSelection", game.Engine.ActiveScene!.Name);
        Assert.Equal(1, OfflineAnalytics.InitializeCalls);
        Assert.Equal(initSucceeds ? 1 : 0, OfflineSocial.Activations);
    }

    [Fact]
    public void Every_return_to_the_foreground_reports_one_activation_and_pausing_none()
    {
        using var game = HeadlessGame.StartInPlay(seed: 1);
        // Start-up has already reported one activation, so the rounds below count on from 1.
        var before = OfflineSocial.Activations;
        Assert.Equal(1, before);
        var versionLines = game.Host.Log.Lines.Count(l => l.Text.Contains("social SDK version"));

        for (var round = 1; round <= 3; round++)
        {
            game.Engine.SetApplicationPaused(true);
            // In round 2 the pause must leave the count at 2 and the resume must bring it to 3.
            // The resume is checked before another frame runs, so the report has to happen within
            // the call itself.
            Assert.Equal(before + round - 1, OfflineSocial.Activations);
            game.Step(5);
            game.Engine.SetApplicationPaused(false);
            Assert.Equal(before + round, OfflineSocial.Activations);
            game.Step();
        }
        // An unchanged number of version lines shows that a resume with the layer already up does
        // not go through start-up again.
        Assert.Equal(versionLines, game.Host.Log.Lines.Count(l => l.Text.Contains("social SDK version")));
    }

    [Fact]
    public void A_resume_before_the_social_layer_is_up_initialises_it_again()
    {
        using var game = HeadlessGame.StartAtLaunch(seed: 1);
        OfflineSocial.InitializationSucceeds = false;
        game.Step();
        Assert.Equal(1, game.Host.Log.Lines.Count(l => l.Text.Contains("Failed to Initialize")));

        // Success is allowed only after the first attempt has failed, so the resume must make a
        // new attempt. One activation is expected, not one for the start and another for the
        // resume.
        OfflineSocial.InitializationSucceeds = true;
        game.Engine.SetApplicationPaused(true);
        game.Engine.SetApplicationPaused(false);
        Assert.True(OfflineSocial.IsInitialized);
        Assert.Equal(1, OfflineSocial.Activations);
        Assert.True(game.Host.Log.Contains("Initialized Facebook SDK"));
    }

    [Fact]
    public void The_game_ready_event_fires_once_on_the_first_frame_after_start_up()
    {
        using var game = HeadlessGame.StartAtLaunch(seed: 1);
        var fired = new List<long>();
        // Set before the first frame so the event cannot be missed; it notes the frame number,
        // which lets the check below pin the event to frame 1.
        AppTrackingTransparencyManager.Instance!.onGameReadyToInit = () => fired.Add(game.Engine.FrameCount);
        Assert.Empty(fired);

        game.Step();
        Assert.Equal(new long[] { 1 }, fired);
        game.Advance(4);   // on through loading and the mode screen
        Assert.Single(fired);
        Assert.Null(AppTrackingTransparencyManager.Instance.functionMustCallFromMainThread);
    }

    /// <summary>Notes, when it starts, how often the event had fired by then.</summary>
    private sealed class StartProbe : Component
    {
        public Func<int> Count = () => 0;
        /// <summary>
        /// Stays -1 if Start never runs, which keeps that case apart from a true count of 0.
        /// </summary>
        public int AtStart = -1;
        protected override void Start() => AtStart = Count();
    }

    [Fact]
    public void A_second_consent_manager_removes_itself_and_the_event_is_raised_once_never_during_start()
    {
        var fired = 0;
        using var host = new HeadlessHost(seed: 1);
        AppTrackingTransparencyManager? first = null, second = null;
        StartProbe? probe = null;
        host.Engine.Register(0, "ConsentTest", _ =>
        {
            var a = new GameObject("ConsentA");
            first = a.AddComponent<AppTrackingTransparencyManager>();
            first.onGameReadyToInit = () => fired++;
            probe = a.AddComponent<StartProbe>();
            probe.Count = () => fired;
            var b = new GameObject("ConsentB");
            second = b.AddComponent<AppTrackingTransparencyManager>();
            // Adds 100 where the first manager adds 1, so the total tells who raised the event: 1
            // is the first manager once, 101 would be both.
            second.onGameReadyToInit = () => fired += 100;
        });
        host.Engine.LoadSceneNow(0);
        Assert.Same(first, AppTrackingTransparencyManager.Instance);
        // Only the component goes; its game object is still found in the scene.
        Assert.Null(host.Engine.Find("ConsentB")!.GetComponent<AppTrackingTransparencyManager>());
        Assert.NotNull(host.Engine.Find("ConsentA")!.GetComponent<AppTrackingTransparencyManager>());
        // Loading the scene creates both managers but must not raise the event, which waits for a
        // frame.
        Assert.Equal(0, fired);

        host.Step();
        Assert.Equal(0, probe!.AtStart);   // every start of the frame ran before the event
        Assert.Equal(1, fired);
        host.StepFrames(10);
        Assert.Equal(1, fired);
    }
}
