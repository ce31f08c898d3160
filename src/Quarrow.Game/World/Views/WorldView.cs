/*
 * Turns a session's model into a tree of nodes and keeps it current along two paths. The world
 * pushes events through the presenter methods, which add or remove brick views, start effects and
 * sounds, or store a value such as the firing point. Sync pulls the rest once per frame: bricks,
 * balls, aim guide, firing ball and score, while OnUpdate moves the two timed signs on unscaled
 * time. The constructor builds the fixed nodes once from the layout and skin. SetStage supplies
 * the star thresholds and clears the signs, so it belongs before the first Sync of a stage.
 */
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Audio;
using Quarrow.Engine.Pooling;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.UI.Framework;

namespace Quarrow.Game.World.Views;

/// <summary>
/// Draws the play field of a session: the board, the bricks and balls, the pooled effects, the aim guide, the
/// firing indicator with its "x{0}" counter, the warning sign and a small score header. It is the world's
/// presenter, and reads the model once per frame in <see cref="Sync"/>.
/// </summary>
public sealed class WorldView : Node, IWorldPresenter
{
    /// <summary>Real seconds during which a started effect is not started again.</summary>
    public const double SoundHoldingPeriod = SoundManager.HoldingPeriod;

    /// <summary>
    /// From the firing line down to the danger sign's middle: the sign sits between the board's edge and the top of
    /// the aiming strip, where the strip's buttons leave it (and its pulse) in full view.
    /// </summary>
    public const float WarningSignDrop = 0.35f;

    private readonly GameManager _session;
    private readonly ISoundOutput _sound;
    private readonly Node _bricks;
    private readonly Node _balls;
    private readonly Node _effects;
    private readonly SpriteRunNode _ballRun;
    private readonly EffectPool<BreakEffect> _breaks;
    private readonly EffectPool<BeamEffect> _beams;
    private readonly EffectPool<FloatingText> _texts;
    private readonly LineNode _guide0;
    private readonly LineNode _guide1;
    private readonly SpriteNode _ghostBall;
    private readonly SpriteNode _firingBall;
    private readonly TextNode _counter;
    private readonly Node _warning;
    private readonly NineSliceNode _warningBand;
    private readonly Node _speedSign;
    private readonly TextNode _speedText;
    private readonly TextNode _score;
    private readonly TextNode _stageTitle;
    private readonly NineSliceNode _starFill;
    private readonly SpriteNode[] _starMarks = new SpriteNode[3];
    /// <summary>
    /// Last start time per effect, indexed by the same effectId that indexes
    /// SoundManager.EffectNames.
    /// </summary>
    private readonly double[] _soundStartedAt = CreateSoundClock();
    /// <summary>
    /// Scratch buffer that SyncGuide refills for each guide line, so aiming allocates no array per
    /// frame.
    /// </summary>
    private readonly Vector2[] _guidePoints = new Vector2[Constant.BallDotLineRendererPointCount];
    /// <summary>
    /// Cached colour of the selected ball, read only in the constructor and in SetStage. A ball
    /// selected in between changes the drawn size at once but the colour only at the next SetStage.
    /// </summary>
    private Color32 _ballColor;
    private Vector2 _firingPoint;
    /// <summary>
    /// The last count written to the text. It starts at -1 so that a first count of 0 still differs
    /// and gets drawn.
    /// </summary>
    private int _counterValue = -1;
    /// <summary>
    /// The last score drawn; -1 means the header must be rebuilt whatever the score is.
    /// </summary>
    private int _scoreValue = -1;
    private float _warningTime;
    private float _speedSignTime;
    private bool _warningOn;
    private StageData? _stage;

    public WorldView(GameManager session, PlayfieldSkin skin, ISoundOutput? sound = null)
        : base("WorldView")
    {
        _session = session;
        Skin = skin;
        // The silent output stands in for a missing one, so PlaySfx can call _sound without a null
        // check.
        _sound = sound ?? NullSoundOutput.Instance;
        WantsUpdate = true;
        var layout = session.Layout;

        // The board: a panel between the walls, the ceiling and the firing line.
        var left = layout.LeftWall;
        var right = layout.RightWall;
        var top = layout.CeilingBottom;
        var floor = layout.FloorTop;
        var boardCenter = new Vector2((left + right) * 0.5f, (top + floor) * 0.5f);
        var boardSize = new Vector2(right - left, top - floor);
        // The frame is 0.12 larger than the board in both directions, so 0.06 of it shows on each
        // side.
        AddChild(new NineSliceNode("BoardEdge", "shape/roundrect") { Size = boardSize + new Vector2(0.12f), Border = new Vector4(0.16f), Color = skin.BoardEdge, LocalPosition = boardCenter, SortingOrder = -20, Hollow = true });
        AddChild(new NineSliceNode("Board", "shape/roundrect") { Size = boardSize, Border = new Vector4(0.12f), Color = skin.Board, LocalPosition = boardCenter, SortingOrder = -19 });
        AddChild(new LineNode("FiringLine") { Width = 0.03f, Color = skin.Ink.WithAlpha(0.22f), SortingOrder = -18, WorldSpace = true })
            .SetPoints([new Vector2(left + 0.1f, floor + 0.005f), new Vector2(right - 0.1f, floor + 0.005f)]);

        // Starts fully transparent and stays in the tree; OnUpdate and ShowWarning change only its
        // alpha. It is two grid rows high, centred half a row above BricksStartPoint.
        _warningBand = AddChild(new NineSliceNode("WarningBand", "shape/roundrect")
        {
            Size = new Vector2(boardSize.X, Constant.GameGridSizeY * 2f),
            Border = new Vector4(0.12f),
            Color = PlayfieldSkin.Warning.WithAlpha(0f),
            LocalPosition = new Vector2(boardCenter.X, layout.BricksStartPoint.Y + (Constant.GameGridSizeY * 0.5f)),
            SortingOrder = -17,
        });

        // Tall bricks reaching into the hidden rows are cut at the board's top edge, under the header.
        var maskBottom = top + 0.06f;
        // Starts 0.06 above the ceiling, at the outer rim of the board's frame, and reaches up to
        // y = 7. Order 25 puts it above the balls (12), breaks (20) and beams (19) but below the
        // header's own nodes, which begin at 30.
        AddChild(new SpriteNode("HeaderMask", "shape/rect")
        {
            Size = new Vector2(8f, 7f - maskBottom),
            Color = skin.Background,
            LocalPosition = new Vector2(0f, (maskBottom + 7f) * 0.5f),
            SortingOrder = 25,
        });

        _bricks = AddChild(new Node("Bricks"));
        _balls = AddChild(new Node("Balls"));
        _effects = AddChild(new Node("Effects"));

        // The balls in flight: one run of circles refilled from the ball list each frame.
        _ballColor = PlayfieldSkin.BallColor(session.SelectedBallData.SpritePath);
        _ballRun = _balls.AddChild(new SpriteRunNode("BallRun", "shape/circle") { SortingOrder = 12 });
        _breaks = new EffectPool<BreakEffect>(() => new BreakEffect { SortingOrder = 20 }, _effects, "BreakPool", 16);
        // Lower-left and upper-right corners of the play field, worked out once here; each beam
        // the pool creates receives this same pair.
        var board = (new Vector2(layout.LeftWall, layout.FloorTop), new Vector2(layout.RightWall, layout.CeilingBottom));
        _beams = new EffectPool<BeamEffect>(() => new BeamEffect { SortingOrder = 19, Board = board }, _effects, "BeamPool", 8);
        _texts = new EffectPool<FloatingText>(() => new FloatingText(), _effects, "TextPool", 16);

        // Aiming.
        _guide0 = AddChild(new LineNode("Guide0") { Width = 0.075f, Color = skin.Guide, DashLength = 0.075f, GapLength = 0.13f, WorldSpace = true, SortingOrder = 8 });
        // The alpha byte is scaled to 0..1 before it is dimmed: with A = 200 the second line gets
        // 200 / 255 * 0.6, about 0.47. It stays fainter than the first line whatever alpha the
        // skin uses.
        _guide1 = AddChild(new LineNode("Guide1") { Width = 0.075f, Color = skin.Guide.WithAlpha(skin.Guide.A / 255f * 0.6f), DashLength = 0.075f, GapLength = 0.13f, WorldSpace = true, SortingOrder = 8 });
        _ghostBall = AddChild(new SpriteNode("GhostBall", "shape/ring") { Color = skin.Guide, SortingOrder = 9 });

        // The ball waiting at the firing point, and its counter.
        _firingBall = AddChild(new SpriteNode("FiringBall", "shape/circle") { SortingOrder = 13 });
        _counter = AddChild(new TextNode("BallCounter") { Style = new TextStyle(GameFonts.Bold, 0.28f, skin.Ink), Align = TextAlign.Center, SortingOrder = 14 });

        // The warning sign under the board, in the gap above the aiming strip (lower, the item buttons covered it).
        _warning = AddChild(new Node("WarningSign") { LocalPosition = new Vector2(-2.75f, floor - WarningSignDrop), SortingOrder = 30 });
        _warning.AddChild(new SpriteNode("Triangle", "shape/triangle") { Size = new Vector2(0.56f, 0.48f), Color = PlayfieldSkin.Warning, SortingOrder = 30 });
        _warning.AddChild(new TextNode("Mark", "!") { Style = new TextStyle(GameFonts.Bold, 0.3f, Color32.White), LocalPosition = new Vector2(0f, -0.05f), SortingOrder = 31 });
        _warning.AddChild(new TextNode("Text") { Style = new TextStyle(GameFonts.Bold, 0.26f, PlayfieldSkin.Warning), Align = TextAlign.Left, LocalPosition = new Vector2(0.38f, -0.01f), SortingOrder = 31 }).Localize("UI_DANGER");
        _warning.Active = false;

        // The speed-up sign of long volleys.
        _speedSign = AddChild(new Node("SpeedSign") { LocalPosition = new Vector2(2.4f, floor - 0.55f), SortingOrder = 30 });
        _speedSign.AddChild(new SpriteNode("T1", "shape/triangle") { Size = new Vector2(0.22f, 0.22f), LocalRotation = -90f, LocalPosition = new Vector2(-0.5f, 0f), Color = skin.Ink, SortingOrder = 30 });
        _speedSign.AddChild(new SpriteNode("T2", "shape/triangle") { Size = new Vector2(0.22f, 0.22f), LocalRotation = -90f, LocalPosition = new Vector2(-0.32f, 0f), Color = skin.Ink, SortingOrder = 30 });
        _speedText = _speedSign.AddChild(new TextNode("Text") { Style = new TextStyle(GameFonts.Bold, 0.24f, skin.Ink), Align = TextAlign.Left, LocalPosition = new Vector2(-0.15f, -0.01f), SortingOrder = 30 });
        _speedSign.Active = false;

        // Header: stage title, score and the star bar.
        var headerY = top + 1.2f;
        _stageTitle = AddChild(new TextNode("StageTitle") { Style = new TextStyle(GameFonts.Bold, 0.3f, skin.MutedInk), Align = TextAlign.Left, LocalPosition = new Vector2(left + 0.05f, headerY + 0.55f), SortingOrder = 30 });
        _score = AddChild(new TextNode("Score", "0") { Style = new TextStyle(GameFonts.Display, 0.72f, skin.Ink), Align = TextAlign.Center, LocalPosition = new Vector2(0f, headerY), SortingOrder = 30 });
        var barY = headerY - 0.72f;
        AddChild(new NineSliceNode("StarBar", "shape/roundrect") { Size = new Vector2(4.4f, 0.16f), Border = new Vector4(0.08f), Color = skin.BoardEdge, LocalPosition = new Vector2(0f, barY), SortingOrder = 30 });
        _starFill = AddChild(new NineSliceNode("StarFill", "shape/roundrect") { Size = new Vector2(0.16f, 0.16f), Border = new Vector4(0.08f), Color = Color32.FromHex("#F2B86B"), LocalPosition = new Vector2(-2.2f, barY), SortingOrder = 31 });
        for (var i = 0; i < _starMarks.Length; i++)
        {
            _starMarks[i] = AddChild(new SpriteNode($"Star{i}", "shape/circle") { Size = new Vector2(0.3f), Color = skin.BoardEdge, SortingOrder = 32 });
        }

        // Gives the indicator a valid place until the world first calls MoveFiringIndicator.
        _firingPoint = session.BallStartPoint;
    }

    public PlayfieldSkin Skin { get; }

    public int BrickViewCount => _bricks.ChildCount;

    /// <summary>The stage whose title and star thresholds the header shows.</summary>
    public void SetStage(StageData stage, int stageIndex)
    {
        _stage = stage;
        // A stage without its own text shows its number, and the index counts from 0, so index 0
        // reads as 1.
        _stageTitle.LocalizeFormat("UI_STAGE", string.IsNullOrEmpty(stage.Text) ? stageIndex + 1 : stage.Text);
        // Makes the next SyncScore redraw even when the score is unchanged, because the fill and
        // the star colours depend on the new stage's thresholds.
        _scoreValue = -1;
        var barY = _starFill.LocalPosition.Y;
        // Where the second star sits along the bar, as a share of the third star's score. With 600
        // and 1000 it is 0.6, which puts the mark at -2.2 + 4.4 * 0.6 = 0.44. A third-star score
        // of 0 would divide by zero, so the mark goes to the middle; a second-star score above the
        // third is clamped to the right end.
        var star2 = stage.Star3Score > 0 ? Math.Clamp((float)stage.Star2Score / stage.Star3Score, 0f, 1f) : 0.5f;
        _starMarks[0].LocalPosition = new Vector2(-2.2f + (4.4f * star2 * 0.5f), barY);
        _starMarks[1].LocalPosition = new Vector2(-2.2f + (4.4f * star2), barY);
        _starMarks[2].LocalPosition = new Vector2(2.2f, barY);
        _starMarks[0].Active = false;
        _ballColor = PlayfieldSkin.BallColor(_session.SelectedBallData.SpritePath);
        // A new stage or a retry starts with no brick near the floor: the sign and its band go.
        ShowWarning(false);
        // ShowWarning leaves the pulse's phase and the sign's scale as they were, so both are
        // reset here.
        _warningTime = 0f;
        _warning.LocalScale = Vector2.One;
        _speedSign.Active = false;
    }

    /// <summary>Brings every drawn object in line with the model; once per frame after the session's update.</summary>
    public void Sync()
    {
        var world = _session.World;
        var live = world.LiveBrickObjects;
        // BrickCreated stored the view on the brick; a brick whose View is null or of another type
        // is passed over.
        for (var i = 0; i < live.Count; i++)
        {
            (live[i].View as BrickView)?.Sync();
        }

        SyncBalls(world.AllBalls);

        SyncGuide();
        SyncFiring(world);
        SyncScore(world.Score);
    }

    protected override void OnUpdate()
    {
        // Unscaled time keeps the pulse and the fade at the same pace when the game clock is sped
        // up.
        var dt = Clock.UnscaledDeltaTime;
        if (_warningOn)
        {
            _warningTime += dt;
            // Runs between 0 and 1, so the band's alpha moves from 0.08 to 0.18 and the sign's
            // scale from 1 to 1.06.
            var pulse = 0.5f + (0.5f * MathF.Sin(_warningTime * 6f));
            _warningBand.Color = PlayfieldSkin.Warning.WithAlpha(0.08f + (0.1f * pulse));
            _warning.LocalScale = new Vector2(1f + (0.06f * pulse));
        }

        if (_speedSign.Active)
        {
            _speedSignTime += dt;
            // Full strength for 1.6 seconds, then a linear fade over 0.4: at 1.8 seconds the alpha
            // is 0.5. The node is switched off at 2 seconds, which also ends this branch.
            _speedSign.Alpha = _speedSignTime < 1.6f ? 1f : Math.Max(0f, 1f - ((_speedSignTime - 1.6f) / 0.4f));
            if (_speedSignTime >= 2f)
            {
                _speedSign.Active = false;
            }
        }
    }

    // ---- Presenter ----

    public void PlaySfx(int effectId)
    {
        // One unsigned comparison rejects both ends: -1 becomes 4294967295 and fails just like an
        // id past the last name. Such ids are ignored without a sound.
        if ((uint)effectId >= (uint)SoundManager.EffectNames.Length)
        {
            return;
        }

        // The play field sounds straight through its output, so it keeps the sound manager's rule itself: a volley
        // hits bricks hundreds of times a second, and one effect starts at most once per holding period.
        var now = Clock.UnscaledTime;
        var since = now - _soundStartedAt[effectId];
        // The slots start at negative infinity, so a first request gives an infinite gap and
        // passes. A negative gap, from a clock that has gone back, passes too instead of muting
        // the effect until the clock catches up.
        if (since >= 0 && since < SoundHoldingPeriod)
        {
            return;
        }

        // Stamped only when the effect really starts. Refused requests leave the time alone, so a
        // steady stream of hits still sounds once per period.
        _soundStartedAt[effectId] = now;
        _sound.Play(SoundManager.EffectNames[effectId]);
    }

    public void BrickCreated(ObjectBrick brick)
    {
        // The ceiling height goes to the view along with the brick, and the link set on the next
        // line is what Sync and BrickRemoved use to find the view again.
        var view = _bricks.AddChild(new BrickView(brick, Skin, _session.Layout.CeilingBottom));
        brick.View = view;
    }

    public void BrickRemoved(ObjectBrick brick)
    {
        if (brick.View is BrickView view)
        {
            view.Destroy();
        }

        // Cleared even when there was no view, so that a removed brick keeps no link to a
        // destroyed node and a second call does nothing more.
        brick.View = null;
    }

    public void BallSpawned(ObjectBall ball)
    {
        // Ball sizes are stored in hundredths of a world unit: 30 gives 0.3. The size belongs to
        // the run that all balls share, not to the single ball.
        _ballRun.Size = new Vector2(_session.SelectedBallData.Size / 100f);
        // There is no node per ball; the shared run serves as the mark by which SyncBalls knows
        // that this ball is to be drawn.
        ball.View = _ballRun;
    }

    /// <summary>
    /// Without the mark SyncBalls skips the ball, even while it is still in the world's list.
    /// </summary>
    public void BallDespawned(ObjectBall ball) => ball.View = null;

    public void SpawnBreakEffect(Vector2 position, DataColor? particleColor)
    {
        // Effects follow one order: take one from the pool at the position, set it up, then play
        // it. Setup comes before Play so that a reused effect does not start with its previous
        // look. A brick without a particle colour breaks in the skin's steel colour.
        var effect = _breaks.Take(position);
        effect.Setup(particleColor?.ToColor32() ?? Skin.Steel, new Vector2(0.6f));
        _breaks.Play(effect);
    }

    public void SpawnBombEffect(BrickAction action, Vector2 position)
    {
        var effect = _beams.Take(position);
        effect.Setup(QuarrowWorld.PatternOfAction(action), PlayfieldSkin.Blast, 0.5f, 0.45f);
        _beams.Play(effect);
    }

    public void SpawnLaserEffect(BrickItem item, Vector2 position)
    {
        var effect = _beams.Take(position);
        effect.Setup(QuarrowWorld.PatternOfItem(item), PlayfieldSkin.LaserBeam, 0.12f, 0.25f);
        _beams.Play(effect);
    }

    public void ShowScorePopup(int points, Vector2 position)
    {
        var text = _texts.Take(position);
        text.Setup(NumberTexts.Plus(points), Skin.Ink.WithAlpha(0.8f), 0.24f);
        _texts.Play(text);
    }

    public void ShowExtraBallText(Vector2 position, int count)
    {
        var text = _texts.Take(position);
        text.Setup(NumberTexts.Plus(count), PlayfieldSkin.ExtraBall, 0.36f);
        _texts.Play(text);
    }

    public void SetBallCounter(int count)
    {
        // Builds the text only when the number changes, so repeated calls with the same count cost
        // nothing.
        if (count != _counterValue)
        {
            _counterValue = count;
            _counter.Text = NumberTexts.Times(count);
        }
    }

    /// <summary>
    /// Only stores the point; SyncFiring uses it once a ball has returned and the world is not in
    /// AllBallReady.
    /// </summary>
    public void MoveFiringIndicator(Vector2 position) => _firingPoint = position;

    /// <summary>
    /// SyncFiring shrinks the counter back by 2 per second of real time, so the pop lasts (1.35 -
    /// 1) / 2 = 0.175 seconds. Another pop on the way restarts it at full size.
    /// </summary>
    public void PopBallCounter() => _counter.LocalScale = new Vector2(1.35f);

    public void ShowWarning(bool show)
    {
        _warningOn = show;
        _warning.Active = show;
        if (!show)
        {
            // OnUpdate stops touching the band once the warning is off, so its last pulse colour
            // would stay on the board if it were not cleared here.
            _warningBand.Color = PlayfieldSkin.Warning.WithAlpha(0f);
        }
    }

    /// <summary>
    /// Shares the cached path with Sync, so the frame's later call with the same score returns at
    /// once.
    /// </summary>
    public void UpdateScore(int score) => SyncScore(score);

    public void OnReturnBallFirstTouch()
    {
    }

    public void DoGameSpeedAutoUp(bool needStop)
    {
        if (needStop)
        {
            _speedSign.Active = false;
            return;
        }

        // The world shows the sign before it raises the clock, so the step is told by the volley's real time.
        _speedText.Localize(_session.World.ShootingRecord.ShootingRealElapsed >= Constant.GameSpeedUpTimes[1] ? "UI_FASTER" : "UI_SPEED_UP");
        // Restarting the timer and the alpha gives a second speed step its full two seconds, even
        // when the first sign is already fading.
        _speedSignTime = 0f;
        _speedSign.Alpha = 1f;
        _speedSign.Active = true;
    }

    // ---- Per-frame sync ----

    // In the order the balls were fired, the order their draws always had.
    private void SyncBalls(IReadOnlyList<ObjectBall> balls)
    {
        _ballRun.Clear();
        for (var i = 0; i < balls.Count; i++)
        {
            var ball = balls[i];
            // ReferenceEquals leaves out balls that were despawned or never announced through
            // BallSpawned.
            if (ball.IsVisible && ReferenceEquals(ball.View, _ballRun))
            {
                _ballRun.Add(ball.Position, _ballColor.WithAlpha(ball.Alpha));
            }
        }
    }

    private void SyncGuide()
    {
        var drag = _session.DragController;
        // Both must hold: the drag has a line to show and the session currently accepts aiming.
        // When hidden, the old points stay in the nodes and are rewritten before the next showing.
        var visible = drag.IsDotLineVisible && _session.IsAimEnabled;
        _guide0.Active = visible;
        _guide1.Active = visible;
        _ghostBall.Active = visible;
        if (!visible)
        {
            return;
        }

        var f = drag.FirePoint;
        var line0 = drag.Line0;
        for (var i = 0; i < _guidePoints.Length; i++)
        {
            // The drag's line points are offsets from the fire point, so it is added to each.
            // Line0 and Line1 must hold at least as many points as the buffer.
            _guidePoints[i] = f + line0[i];
        }

        // Must come before the second loop, which overwrites the same buffer with the other line.
        _guide0.SetPoints(_guidePoints);
        var line1 = drag.Line1;
        for (var i = 0; i < _guidePoints.Length; i++)
        {
            _guidePoints[i] = f + line1[i];
        }

        _guide1.SetPoints(_guidePoints);
        _ghostBall.LocalPosition = drag.GhostBallPosition;
        _ghostBall.Size = new Vector2(_session.SelectedBallData.Size / 100f);
    }

    private void SyncFiring(QuarrowWorld world)
    {
        var size = _session.SelectedBallData.Size / 100f;
        _firingBall.Size = new Vector2(size);
        _firingBall.Color = _ballColor;
        var ready = world.CurrentState == QuarrowWorld.State.AllBallReady;
        // Turns false once the last ball of the volley has left: with 30 balls, the waiting ball
        // disappears at a shooting count of 30 and comes back when IsAnyReturnBall is set.
        var shooting = world.CurrentState == QuarrowWorld.State.BallShooting && world.ShootingRecord.BallShootingCount < _session.BallCount;
        _firingBall.Active = ready || shooting || world.ShootingRecord.IsAnyReturnBall;
        // AllBallReady wins over the return flag. Otherwise a returned ball moves the indicator to
        // the point the world reported, and until then it stays where the balls are fired from.
        var at = ready ? _session.BallFirePoint : (world.ShootingRecord.IsAnyReturnBall ? _firingPoint : _session.BallFirePoint);
        _firingBall.LocalPosition = at;
        _counter.LocalPosition = at + new Vector2(0f, -0.36f);
        _counter.Active = world.CurrentState != QuarrowWorld.State.StageAppearance;
        var s = _counter.LocalScale.X;
        if (s > 1f)
        {
            _counter.LocalScale = new Vector2(MathF.Max(1f, s - (Clock.UnscaledDeltaTime * 2f)));
        }
    }

    private void SyncScore(int score)
    {
        if (score == _scoreValue)
        {
            return;
        }

        _scoreValue = score;
        _score.Text = NumberTexts.Plain(score);
        var star3 = _stage?.Star3Score ?? 0;
        // Without a stage, or with a third-star score of 0, the bar stays empty instead of
        // dividing by zero; scores past the third star keep it full.
        var fill = star3 > 0 ? Math.Clamp((float)score / star3, 0f, 1f) : 0f;
        // Never narrower than 0.16, which is the bar's height and twice its 0.08 border, so the
        // rounded ends still fit at score 0.
        var width = Math.Max(0.16f, 4.4f * fill);
        _starFill.Size = new Vector2(width, 0.16f);
        // The node is placed by its centre, so it moves right by half its width to keep the left
        // end at -2.2. At half the third-star score the width is 2.2 and the centre -1.1, so the
        // fill spans -2.2 to 0.
        _starFill.LocalPosition = new Vector2(-2.2f + (width * 0.5f), _starFill.LocalPosition.Y);
        if (_stage is not null)
        {
            // Only marks 1 and 2 are coloured, since SetStage switches mark 0 off. Reaching a
            // threshold exactly lights its star, and a lower score after a retry turns it back to
            // the edge colour.
            _starMarks[1].Color = score >= _stage.Star2Score ? Color32.FromHex("#F2B86B") : Skin.BoardEdge;
            _starMarks[2].Color = score >= _stage.Star3Score ? Color32.FromHex("#F2B86B") : Skin.BoardEdge;
        }
    }

    private static double[] CreateSoundClock()
    {
        var clock = new double[SoundManager.EffectNames.Length];
        // Zeros would count as a start at time 0 and could mute an effect requested in the clock's
        // first moments.
        Array.Fill(clock, double.NegativeInfinity);
        return clock;
    }
}
