/*
 * Shows the stage list as pages of thirty reusable buttons and asks for a run when one is picked.
 * Create lays out the header, the grid and the page arrows; Open picks a page and ShowPage
 * relabels the buttons for it. The buttons know their slot, not their stage, so _page is what
 * turns a click into a stage index. Picking a stage or the endless mode sends a message to
 * SceneStateManager rather than loading anything here. Two static helpers show toasts from the
 * pool held by SceneInstanceManager and need no panel instance.
 */
using System.Numerics;
using Quarrow.Engine.Pooling;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.World;

namespace Quarrow.Game.UI.Screens;

/// <summary>
/// The main screen for now: the game's name, a page of stage buttons and the endless-mode button. Locked
/// stages are shown greyed and cannot be picked.
/// </summary>
public sealed class UIMainMenuPanel : UIPanel
{
    public const int Columns = 5;
    public const int Rows = 6;
    public const int StagesPerPage = Columns * Rows;

    private readonly List<UIButton> _stageButtons = [];
    private UIButton _prevPage = null!;
    private UIButton _nextPage = null!;
    private TextNode _pageLabel = null!;
    /// <summary>
    /// Zero-based page on show; -1 means none has been shown yet, which tells Open to choose one.
    /// </summary>
    private int _page = -1;

    public UIButton EndlessButton { get; private set; } = null!;

    public IReadOnlyList<UIButton> StageButtons => _stageButtons;

    public int Page => _page;

    /// <summary>Builds the panel's header under <paramref name="mainCanvas"/> and its stage grid under <paramref name="stageSelectCanvas"/>.</summary>
    public static UIMainMenuPanel Create(Node mainCanvas, Node stageSelectCanvas)
    {
        var panel = mainCanvas.AddBehaviour(new UIMainMenuPanel());
        UIStyle.AddText(mainCanvas, "Title", "Quarrow", new Vector2(0f, 5.3f), 0.95f, UIStyle.ScreenText);
        UIStyle.AddText(mainCanvas, "Subtitle", "Stages", new Vector2(0f, 4.4f), 0.42f, UIStyle.ScreenSubText).Localize("UI_STAGES");
        panel.EndlessButton = UIButton.Create(mainCanvas, "EndlessBtn", "Endless", new Vector2(0f, -5.0f), new Vector2(4.8f, 0.95f), UIStyle.Deep, panel.OnClickEndlessBtn, 0.44f);
        panel.EndlessButton.Label.Localize("UI_ENDLESS");

        for (var i = 0; i < StagesPerPage; i++)
        {
            var col = i % Columns;
            var row = i / Columns;
            // Columns step right by 1.3 and rows step down by 1.05: slot 7 is column 2, row 1, at
            // (0, 2.25).
            var pos = new Vector2(-2.6f + (col * 1.3f), 3.3f - (row * 1.05f));
            // The lambda needs its own copy: a for loop has one shared i, which would be 30 for
            // all the buttons by the time one is clicked.
            var slot = i;
            var button = UIButton.Create(stageSelectCanvas, $"Stage{i}", "", pos, new Vector2(1.1f, 0.88f), UIStyle.Accent, () => panel.OnClickStageBtn(slot), 0.38f);
            panel._stageButtons.Add(button);
        }

        panel._prevPage = UIButton.Create(stageSelectCanvas, "PrevPageBtn", "<", new Vector2(-2.6f, -3.6f), new Vector2(1.1f, 0.8f), UIStyle.Leaf, () => panel.ShowPage(panel._page - 1), 0.5f);
        panel._nextPage = UIButton.Create(stageSelectCanvas, "NextPageBtn", ">", new Vector2(2.6f, -3.6f), new Vector2(1.1f, 0.8f), UIStyle.Leaf, () => panel.ShowPage(panel._page + 1), 0.5f);
        panel._pageLabel = UIStyle.AddText(stageSelectCanvas, "PageLabel", "", new Vector2(0f, -3.6f), 0.36f, UIStyle.ScreenText);
        return panel;
    }

    /// <summary>
    /// Reads 0 while there is no application instance; ShowPage then shows a single page with the
    /// stage buttons hidden.
    /// </summary>
    public static int StageCount => ApplicationManager.IsInstanceNull ? 0 : ApplicationManager.Instance.Services.GameData.StageCount;

    public static int UnlockedCount => ApplicationManager.IsInstanceNull ? 0 : ApplicationManager.Instance.Services.Player.UnlockedStageCount;

    public override void Open()
    {
        base.Open();
        // The upper bound is raised to at least 1 because Math.Clamp throws when its maximum is
        // below its minimum, as it would be with no stages.
        var unlocked = Math.Clamp(UnlockedCount, 1, Math.Max(1, StageCount));
        // The first opening goes to the page of the newest unlocked stage: 37 unlocked gives 36 /
        // 30 = page 1, labelled 2. Later openings keep the page the player left.
        ShowPage(_page < 0 ? (unlocked - 1) / StagesPerPage : _page);
    }

    /// <summary>Shows page <paramref name="page"/> of the stage list (clamped to the pages there are).</summary>
    public void ShowPage(int page)
    {
        var count = StageCount;
        // Rounds up: 60 stages give 89 / 30 = 2 pages and 61 give 90 / 30 = 3. No stages would
        // give 0, so Max keeps one page and the clamp below has a valid range.
        var pages = Math.Max(1, (count + StagesPerPage - 1) / StagesPerPage);
        _page = Math.Clamp(page, 0, pages - 1);
        var unlocked = UnlockedCount;
        for (var i = 0; i < _stageButtons.Count; i++)
        {
            var stage = (_page * StagesPerPage) + i;
            var button = _stageButtons[i];
            // Slots past the last stage are hidden on a partly filled page and come back when a
            // fuller page is shown.
            button.Node.Active = stage < count;
            if (stage >= count)
            {
                continue;
            }

            button.Label.Text = (stage + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Max keeps the first stage open even when the unlocked count is 0.
            var open = stage < Math.Max(1, unlocked);
            button.Color = stage == unlocked - 1 ? UIStyle.Accent : UIStyle.Leaf;
            button.Interactable = open;
        }

        _prevPage.Interactable = _page > 0;
        _nextPage.Interactable = _page < pages - 1;
        _pageLabel.Text = $"{_page + 1} / {pages}";
    }

    /// <summary>The stage on slot <paramref name="slot"/> of the current page.</summary>
    public void OnClickStageBtn(int slot)
    {
        // Works out the stage from the current page and tests it against the current counts,
        // because the button's look dates from the last ShowPage and may be out of date.
        var stage = (_page * StagesPerPage) + slot;
        if (stage >= StageCount || stage >= Math.Max(1, UnlockedCount))
        {
            return;
        }

        SceneStateManager.Instance.SendMessage(new SceneChangeStateMessage
        {
            TheSceneState = SceneState.Game,
            IntValue = stage,
            TheGameModeType = GameModeType.Normal,
        });
    }

    /// <summary>
    /// Unlike a stage click, this leaves IntValue unset, as no stage from the list is chosen.
    /// </summary>
    public void OnClickEndlessBtn() =>
        SceneStateManager.Instance.SendMessage(new SceneChangeStateMessage
        {
            TheSceneState = SceneState.Game,
            TheGameModeType = GameModeType.Infinity,
        });

    /// <summary>Shows a toast; with the pool's capacity on screen the oldest closes first.</summary>
    public static UICommonNotification? ShowNotifyMessage(string locKey, Color32 contentsColor, float showPeriod, NotificationType pType = NotificationType.KEYISTEXT, float scale = 1f, float holdOffsetY = 0f)
    {
        // The pattern checks presence and type together, so a missing manager, pool or root ends
        // in a null result and no toast.
        if (SceneInstanceManager.Instance is not { UICommonNotificationPool: ObjectPool<Node> pool, UICommonNotificationRoot: Node root })
        {
            return null;
        }

        return UICommonNotification.Show(pool, root, locKey, contentsColor, showPeriod, pType, scale, holdOffsetY);
    }

    /// <summary>As <see cref="ShowNotifyMessage"/>, with the text taken as a localisation key.</summary>
    public static UICommonNotification? ShowNotifyLocKey(string locKey, Color32 contentsColor, float showPeriod, float scale = 1f, float holdOffsetY = 0f) =>
        ShowNotifyMessage(locKey, contentsColor, showPeriod, NotificationType.LOCTEXT, scale, holdOffsetY);
}
