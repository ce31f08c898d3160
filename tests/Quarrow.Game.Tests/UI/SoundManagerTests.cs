/*
 * Checks how SoundManager turns its switches and repeat guard into calls on an ISfxPlayer. Each
 * test builds an AppHarness with start: false, takes the manager from the loop's services and
 * hands a recording player to Initialize, then asserts on what that player received. MusicPlayer
 * keeps one log, so the order across different calls can be checked; CountingPlayer keeps only
 * effect ids and a pause count.
 */
using Quarrow.Game.App;
using Quarrow.Game.Tests.App;
using Quarrow.Game.UI.Framework;

namespace Quarrow.Game.Tests.Panels;

public sealed class SoundManagerTests
{
    /// <summary>
    /// Leaves out the music members, which compiles because ISfxPlayer gives them default bodies.
    /// ResumeAll records nothing, as no test using this player looks at resumes.
    /// </summary>
    private sealed class CountingPlayer : ISfxPlayer
    {
        public List<int> Played { get; } = [];

        public int Pauses { get; private set; }

        public void Play(int effectId) => Played.Add(effectId);

        public void PauseAll() => Pauses++;

        public void ResumeAll()
        {
        }
    }

    private sealed class MusicPlayer : ISfxPlayer
    {
        public List<string> Calls { get; } = [];

        public void Play(int effectId) => Calls.Add($"play {effectId}");

        public void PauseAll() => Calls.Add("pause");

        public void ResumeAll() => Calls.Add("resume");

        public void PlayMusic(int musicId) => Calls.Add($"music {musicId}");

        public void SetMusicVolume(float volume) => Calls.Add($"volume {volume}");

        public void SetMusicMuted(bool muted) => Calls.Add($"muted {muted}");
    }

    [Fact]
    public void TheMusicLoopsAt04FollowsItsSwitchAndFocusPausesOnlyEffectsThatAreOn()
    {
        using var app = new AppHarness(start: false);
        var player = new MusicPlayer();
        app.Host.Loop.Services.Get<SoundManager>().Initialize(player);
        var sound = app.Host.Loop.Services.Get<SoundManager>();

        // The channel starts with the manager, silent until the player's switch is applied.
        Assert.Equal(["volume 0.4", "muted True", "music 0"], player.Calls);
        Assert.Equal(0.4f, sound.BGMVolume);
        // Drops the three start-up calls so that the next assertion sees only what the two switch
        // changes send.
        player.Calls.Clear();
        sound.EnableBGM = true;
        sound.EnableBGM = false;
        Assert.Equal(["muted False", "muted True"], player.Calls);

        // The first pair gives "pause" and "resume". Turning effects off sends the second "pause"
        // itself, so the focus loss and return after it must add nothing.
        player.Calls.Clear();
        sound.OnApplicationPause(true);
        sound.OnApplicationPause(false);
        sound.EnableSFX = false;
        sound.OnApplicationPause(true);
        sound.OnApplicationPause(false);
        Assert.Equal(["pause", "resume", "pause"], player.Calls);
    }

    /// <summary>
    /// Two plays in the same frame count once. After 7 updates (0.07 s) the hold of 0.05 s is over
    /// and a second play gets through; after 3 (0.03 s) the id is still held, so the count stays at
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(7, 2)]
    [InlineData(3, 1)]
    public void TheSameEffectIsHeldBackForATwentiethOfASecond(int frames, int expected)
    {
        // Frames of 0.01 s of real time; the guard counts from the frame after the first play.
        using var app = new AppHarness(start: false);
        var player = new CountingPlayer();
        app.Host.Loop.Services.Get<SoundManager>().Initialize(player);
        app.Host.Step(0.01);
        app.Host.Loop.Services.Get<SoundManager>().PlaySFX(3);
        app.Host.Loop.Services.Get<SoundManager>().PlaySFX(3);
        for (var i = 0; i < frames; i++)
        {
            app.Host.Loop.Services.Get<SoundManager>().Update(0.01f);
        }

        app.Host.Loop.Services.Get<SoundManager>().PlaySFX(3);
        Assert.Equal(expected, player.Played.Count);
    }

    [Fact]
    public void MutedEffectsStillHoldTheirId()
    {
        using var app = new AppHarness(start: false);
        var player = new CountingPlayer();
        app.Host.Loop.Services.Get<SoundManager>().Initialize(player);
        app.Host.Loop.Services.Get<SoundManager>().EnableSFX = false;
        app.Host.Loop.Services.Get<SoundManager>().PlaySFX(5);
        app.Host.Loop.Services.Get<SoundManager>().EnableSFX = true;
        // No Update runs between the two plays, so id 5 is still held by the muted one and stays
        // silent though effects are on again. The single pause comes from switching effects off.
        app.Host.Loop.Services.Get<SoundManager>().PlaySFX(5);
        Assert.Empty(player.Played);
        Assert.Equal(1, player.Pauses);
    }

    /// <summary>
    /// The two switches take opposite values in both cases, so swapping them on the way to the
    /// manager would fail.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void StartUpPassesThePlayersSwitchesToTheSoundManager(bool bgm, bool sfx)
    {
        using var app = new AppHarness(start: false);
        app.Player.IsBGM = bgm;
        app.Player.IsSFX = sfx;
        var player = new CountingPlayer();
        app.Host.Loop.Services.Get<SoundManager>().Initialize(player);
        // The switches and the recorder are set before this call, so start-up reads the chosen
        // values and the identity sound can be recorded.
        TitleSceneEntry.Start(app.Host.Loop, app.Services, TitleSceneEntry.BuildDefaultTitle(), 720, 1280);
        app.Host.StepFrames(5);
        Assert.Equal(!bgm, app.Host.Loop.Services.Get<SoundManager>().IsBgmMuted);
        Assert.Equal(sfx, app.Host.Loop.Services.Get<SoundManager>().EnableSFX);

        // The identity sound plays only with effects on.
        Assert.Equal(sfx ? [TitleSceneEntry.IdentitySoundId] : [], player.Played);
    }
}
