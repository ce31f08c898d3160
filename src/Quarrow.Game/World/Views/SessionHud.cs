using Quarrow.Game.UI.Framework;
using Quarrow.Game.Data;
using System.Globalization;
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using System.Collections.Immutable;

namespace Quarrow.Game.World.Views;

/// <summary>Where the end-of-run screens go once the game screen is on: the continue offer and the results.</summary>
public interface IGameResultScreens
{
    void OpenLastChance(GameModeType mode);

    void OpenStageSuccess(int starRank, int medals);

    void OpenStageFailure();

    void OpenEndlessResult(int score, int turn, bool newBest);

    /// <summary>The continue keys (L / N): take the offer shown, or decline it.</summary>
    void AnswerLastChance(bool accept);
}

/// <summary>
/// The session's objects on the play field: the iron block, the thunderbolt's flash, the undo sign and the camera
/// that the session shakes. The end-of-run screens go to <see cref="Popups"/> (the game screen); without one, a
/// plain card with the continue keys stands in, and the item stock and gold line is drawn under the board.
/// </summary>
public sealed class SessionHud : Node, ISessionPresenter, IGameItemPresenter
{

    private readonly EngineLoop _loop;
    private readonly GameManager _session;
    private readonly TextNode _stock;
    private readonly TextNode _turn;
    private readonly NineSliceNode _ironBlock;
    private readonly Node _undoSign;
    private readonly Node _lastChance;
    private readonly NineSliceNode _thunder;
    /// <summary>
    /// Seconds since the strike began; a negative value means no flash is running, so OnUpdate
    /// skips the fade.
    /// </summary>
    private float _thunderTime = -1f;
    /// <summary>
    /// Numbers the stock line was last built from, folded into one value; long.MinValue makes the
    /// first Sync build the text.
    /// </summary>
    private long _stockKey = long.MinValue;
    /// <summary>
    /// Starts at long.MaxValue and not long.MinValue, because Sync uses long.MinValue as the key
    /// for runs that are not endless; starting there would look like no change.
    /// </summary>
    private long _turnKey = long.MaxValue;

    public SessionHud(EngineLoop loop, GameManager session, PlayfieldSkin skin)
        : base("SessionHud")
    {
        _loop = loop;
        _session = session;
        WantsUpdate = true;
        var floor = session.Layout.FloorTop;

        _stock = AddChild(new TextNode("ItemStock")
        {
            Style = new TextStyle(GameFonts.Regular, 0.2f, skin.MutedInk),
            Align = TextAlign.Center,
            LocalPosition = new Vector2(0f, floor - 1.2f),
            SortingOrder = 30,
        });
        _turn = AddChild(new TextNode("Turn")
        {
            Style = new TextStyle(GameFonts.Bold, 0.26f, skin.MutedInk),
            Align = TextAlign.Right,
            LocalPosition = new Vector2(3.45f, session.Layout.CeilingBottom + 1.05f),
            SortingOrder = 30,
        });

        // The block is drawn 0.04 narrower and 0.08 lower than its nominal size, which leaves a
        // thin gap to its neighbours.
        _ironBlock = AddChild(new NineSliceNode("IronBlock", "shape/roundrect")
        {
            Size = new Vector2(Constant.GameItemIronBlockSize - 0.04f, Constant.GameGridSizeY - 0.08f),
            Border = new Vector4(0.1f),
            Color = Color32.FromHex("#7C8790"),
            SortingOrder = 11,
        });
        _ironBlock.Active = false;

        _thunder = AddChild(new NineSliceNode("Thunder", "shape/roundrect")
        {
            Size = new Vector2(Constant.GameGridSize * 0.8f, Constant.GameGridSizeY * Constant.GameGridScreenYCount),
            Border = new Vector4(0.12f),
            Color = Color32.FromHex("#FFE27A"),
            SortingOrder = 15,
        });
        _thunder.Active = false;

        _undoSign = AddChild(new Node("UndoSign") { LocalPosition = new Vector2(0f, 0.6f), SortingOrder = 55 });
        _undoSign.AddChild(new NineSliceNode("Panel", "shape/roundrect") { Size = new Vector2(2.6f, 0.9f), Border = new Vector4(0.2f), Color = skin.Board, SortingOrder = 55 });
        _undoSign.AddChild(new TextNode("Text") { Style = new TextStyle(GameFonts.Display, 0.48f, skin.Ink), Align = TextAlign.Center, SortingOrder = 56 }).Localize("UI_UNDOING");
        _undoSign.Active = false;

        // Sorting orders 60 to 62 put the card over the undo sign (55 and 56), the flash (15) and
        // the iron block (11).
        _lastChance = AddChild(new Node("LastChance") { LocalPosition = new Vector2(0f, 0.4f), SortingOrder = 60 });
        _lastChance.AddChild(new NineSliceNode("Shade", "shape/roundrect") { Size = new Vector2(5.8f, 2.9f), Border = new Vector4(0.3f), Color = Color32.Black.WithAlpha(0.2f), LocalPosition = new Vector2(0f, -0.08f), SortingOrder = 60 });
        _lastChance.AddChild(new NineSliceNode("Panel", "shape/roundrect") { Size = new Vector2(5.8f, 2.9f), Border = new Vector4(0.3f), Color = skin.Board, SortingOrder = 61 });
        _lastChance.AddChild(new TextNode("Title") { Style = new TextStyle(GameFonts.Display, 0.62f, skin.Ink), Align = TextAlign.Center, LocalPosition = new Vector2(0f, 0.75f), SortingOrder = 62 }).Localize("UI_LAST_CHANCE");
        _lastChance.AddChild(new TextNode("Offer") { Style = new TextStyle(GameFonts.Bold, 0.3f, skin.MutedInk), Align = TextAlign.Center, LocalPosition = new Vector2(0f, 0f), SortingOrder = 62 }).Localize("UI_LAST_CHANCE_DESC");
        _lastChance.AddChild(new TextNode("Keys") { Style = new TextStyle(GameFonts.Regular, 0.27f, skin.MutedInk), Align = TextAlign.Center, LocalPosition = new Vector2(0f, -0.75f), SortingOrder = 62 }).Localize("UI_LAST_CHANCE_KEYS");
        _lastChance.Active = false;
    }

    /// <summary>The game screen's popups; null while no game screen is attached.</summary>
    public IGameResultScreens? Popups { get; set; }

    /// <summary>The last endless result was a new best score.</summary>
    public bool LastEndlessNewBest { get; private set; }

    public string StockText => _stock.Text ?? string.Empty;

    protected override void OnUpdate()
    {
        Sync();
        if (_thunderTime >= 0f)
        {
            // The strike flashes and fades in under half a second.
            _thunderTime += Clock.UnscaledDeltaTime;
            // Unscaled time keeps the flash at the same speed whatever the time scale. At 0.225 s
            // t is 0.5, giving alpha 0.5 and width 1.3; a long frame can push t past 1, hence the
            // floor of 0 on alpha.
            var t = _thunderTime / 0.45f;
            _thunder.Alpha = Math.Max(0f, 1f - t);
            _thunder.LocalScale = new Vector2(1f + (0.6f * t), 1f);
            if (t >= 1f)
            {
                _thunder.Active = false;
                _thunderTime = -1f;
            }
        }
    }

    /// <summary>Brings the HUD in line with the session; texts are rebuilt only when their numbers change.</summary>
    public void Sync()
    {
        var progress = _session.Progress;
        // The key starts as the gold and takes in one item after another. Multiplying by 31 makes
        // the position count, and the 1000 makes a change in usability alone show: gold 100 and a
        // first item held 3 times give 4103 when usable, 3103 when not.
        var key = progress.Gold;
        for (var i = 0; i < GameItemIds.All.Count; i++)
        {
            key = (key * 31) + progress.GetItemCount(GameItemIds.All[i]) + (_session.CanUseGameItem(i) ? 1000 : 0);
        }

        key = (key * 31) + (_session.CanUndo ? 1 : 0);
        if (key != _stockKey)
        {
            _stockKey = key;
            _stock.Text = BuildStockText(progress);
        }

        var world = _session.World;
        // The best is part of the key: a run that sets a new best shows it at once, behind its result.
        var endless = world.LastGameModeType == GameModeType.Endless;
        var best = endless ? progress.GetGameModeInt(GameModeType.Endless, Constant.BestScoreKey) : 0;
        // Turn count in the upper 32 bits, best score in the lower 32. The uint cast stops a
        // negative best from spreading its sign bits over the turn: turn 3 with best 500 gives 3 ×
        // 2^32 + 500.
        var turnKey = endless ? ((long)world.TurnCount << 32) | (uint)best : long.MinValue;
        if (turnKey != _turnKey)
        {
            _turnKey = turnKey;
            // The count is zero-based, so turn 0 is shown as 1. Outside endless runs the line is
            // emptied.
            _turn.Text = endless && TryResolve<Localization>() is { } texts
                ? texts.Format("UI_TURN_BEST", world.TurnCount + 1, best)
                : string.Empty;
        }

        var block = world.Items.IronBlock;
        // Polled from the world, so the sprite follows the block and disappears once the world
        // holds none.
        _ironBlock.Active = block is not null;
        if (block is not null)
        {
            _ironBlock.LocalPosition = block.Position;
        }

        _undoSign.Active = _session.IsUndoProcessing;
        // Written on each Sync, so a value set by the Open… methods or PlayUndoAnimation lasts
        // just until the session's own flags are read here.
        _lastChance.Active = Popups is null && _session.IsLastChanceOffered;
        // Hiding the line does not stop its text from being rebuilt above, so StockText stays
        // current under a game screen.
        _stock.Active = Popups is null;
        _turn.Active = Popups is null;
    }

    /// <summary>
    /// Joins one entry per item with the undo price and gold; without a Localization service the
    /// line is empty.
    /// </summary>
    private string BuildStockText(IProgressStore progress)
    {
        if (TryResolve<Localization>() is not { } texts)
        {
            return string.Empty;
        }

        var parts = new List<string>(6);
        for (var i = 0; i < GameItemIds.All.Count; i++)
        {
            // A dot after the count marks an item that cannot be used now, as in "×3·". The number
            // in front is the index plus one, matching the item keys.
            var mark = _session.CanUseGameItem(i) ? string.Empty : "·";
            var count = string.Create(CultureInfo.InvariantCulture, $"×{progress.GetItemCount(GameItemIds.All[i])}{mark}");
            parts.Add(texts.Join(" ", [(i + 1).ToString(CultureInfo.InvariantCulture), texts.GetLocalizeText("ITEM_NAME_" + GameItemIds.All[i]), count]));
        }

        parts.Add(texts.Format("UI_UNDO_STOCK", Constant.UndoTurnGoldQuantity, progress.Gold));
        return texts.Join("   ", parts);
    }

    // ---- The session's screens ----

    public void SetCameraPosition(Vector3 position) => _loop.Camera.Position = new Vector2(position.X, position.Y);

    /// <summary>
    /// Nothing to switch here: StagePlayScreen reads Session.IsInputBlocked itself when a press
    /// arrives.
    /// </summary>
    public void SetInputBlocked(bool blocked)
    {
    }

    public void SetUITouchEnabled(bool enabled)
    {
    }

    public void SetEndlessButtonInteractable(bool interactable)
    {
    }

    public void OpenGameScreen(GameModeType mode)
    {
        // Resetting both keys to their starting values forces the next Sync to rebuild both texts,
        // even if the new run has the same numbers.
        _stockKey = long.MinValue;
        _turnKey = long.MaxValue;
        LastEndlessNewBest = false;
    }

    public void OpenLastChancePopup(GameModeType mode)
    {
        // The card stands in when no game screen is attached; its answer then reaches
        // Session.OnLastChance through StagePlayScreen.AnswerLastChance.
        _lastChance.Active = Popups is null;
        Popups?.OpenLastChance(mode);
    }

    public void OpenStageSuccessPopup(int starRank, int medals)
    {
        _lastChance.Active = false;
        Popups?.OpenStageSuccess(starRank, medals);
    }

    public void OpenStageFailurePopup()
    {
        _lastChance.Active = false;
        Popups?.OpenStageFailure();
    }

    public void OpenEndlessResultPopup(int score, int turn, bool newBest)
    {
        _lastChance.Active = false;
        // Stored before the popup opens, so it can already be read then, and kept without a popup
        // too; OpenGameScreen clears it.
        LastEndlessNewBest = newBest;
        Popups?.OpenEndlessResult(score, turn, newBest);
    }

    public void PlayUndoAnimation() => _undoSign.Active = true;

    // ---- The items' objects ----

    public void IronBlockCreated(ItemIronBlock block)
    {
    }

    /// <summary>
    /// Needs no work, since Sync hides the sprite when the world's IronBlock is null.
    /// </summary>
    public void IronBlockRemoved(ItemIronBlock block)
    {
    }

    /// <summary>
    /// Starts the flash that OnUpdate fades. There is one flash node, so a second strike during a
    /// fade moves it and restarts it from full brightness. The shift up is half of the remaining
    /// rows: with 9 rows, 4 cells from the bottom cell to the column's middle.
    /// </summary>
    public void SpawnThunderEffect(Vector2 position)
    {
        // The effect stands on the struck column's bottom cell; the flash covers the whole column.
        _thunder.LocalPosition = position + new Vector2(0f, Constant.GameGridSizeY * (Constant.GameGridScreenYCount - 1) * 0.5f);
        _thunder.Alpha = 1f;
        _thunder.LocalScale = Vector2.One;
        _thunder.Active = true;
        _thunderTime = 0f;
    }
}
