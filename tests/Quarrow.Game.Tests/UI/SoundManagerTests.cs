using Quarrow.Game.App;
using Quarrow.Game.Tests.App;
using Quarrow.Game.UI.Framework;

namespace Quarrow.Game.Tests.Panels;

[Collection(AppCollection.Name)]
public sealed class SoundManagerTests
{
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

    [Theory]
    [InlineData(7, 2)]
    [InlineData(3, 1)]
    public void TheSameEffectIsHeldBackForATwentiethOfASecond(int frames, int expected)
    {
        // Frames of 0.01 s of real time; the guard counts from the frame after the first play.
        using var app = new AppHarness(start: false);
        var player = new CountingPlayer();
        SoundManager.Initialize(player);
        app.Host.Step(0.01);
        SoundManager.Instance.PlaySFX(3);
        SoundManager.Instance.PlaySFX(3);
        for (var i = 0; i < frames; i++)
        {
            SoundManager.Instance.Update(0.01f);
        }

        SoundManager.Instance.PlaySFX(3);
        Assert.Equal(expected, player.Played.Count);
    }

    [Fact]
    public void MutedEffectsStillHoldTheirId()
    {
        using var app = new AppHarness(start: false);
        var player = new CountingPlayer();
        SoundManager.Initialize(player);
        SoundManager.Instance.EnableSFX = false;
        SoundManager.Instance.PlaySFX(5);
        SoundManager.Instance.EnableSFX = true;
        SoundManager.Instance.PlaySFX(5);
        Assert.Empty(player.Played);
        Assert.Equal(1, player.Pauses);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void StartUpPassesThePlayersSwitchesToTheSoundManager(bool bgm, bool sfx)
    {
        using var app = new AppHarness(start: false);
        app.Player.IsBGM = bgm;
        app.Player.IsSFX = sfx;
        var player = new CountingPlayer();
        SoundManager.Initialize(player);
        TitleSceneEntry.Start(app.Host.Loop, app.Services, TitleSceneEntry.BuildDefaultTitle(), 720, 1280);
        app.Host.StepFrames(5);
        Assert.Equal(!bgm, SoundManager.Instance.IsBgmMuted);
        Assert.Equal(sfx, SoundManager.Instance.EnableSFX);

        // The identity sound plays only with effects on.
        Assert.Equal(sfx ? [TitleSceneEntry.IdentitySoundId] : [], player.Played);
    }
}
