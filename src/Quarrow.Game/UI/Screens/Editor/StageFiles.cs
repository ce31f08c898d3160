using Quarrow.Engine;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Player;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.World.Replays;
using Quarrow.Game.World.Views;

namespace Quarrow.Game.UI.Screens.Editor;

/// <summary>
/// The player's own stages on this run: the pack in the data folder (read once the tables are in), the editor that
/// changes it, the way a pack stage is played, and files dropped onto the window or chosen to import.
/// </summary>
public sealed class StageFiles(ServiceRegistry run, Func<string?> packPath)
{
    /// <summary>Usage events of the editor (counted, nothing else: the stages themselves stay on the device).</summary>
    public const string UsageEvent = "StageEditor";

    private const float NoticeSeconds = 4f;

    private StagePackStore? _store;

    public StageEditorScreen? Editor { get; set; }

    /// <summary>The replay of the editor's last test play that ended, or null.</summary>
    public Replay? LastTestReplay { get; private set; }

    public void ForgetTestReplay() => LastTestReplay = null;

    /// <summary>The pack, read on first use; null while the tables are not loaded.</summary>
    public StagePackStore? Store
    {
        get
        {
            if (_store is null && run.TryGet<DataManager>() is { } data && packPath() is { } path)
            {
                var (blocks, colors) = StageLayoutRules.Catalogue(data);
                _store = new StagePackStore(path, blocks, colors);
                _store.Load();
                if (_store.LoadProblem is { } problem)
                {
                    Notice("EDITOR_REFUSED", problem);
                }
            }

            return _store;
        }
    }

    /// <summary>Whatever was last told to the player (the screens' tests read it).</summary>
    public string? LastNotice { get; private set; }

    /// <summary>Called after the pack's stages change (the lists redraw).</summary>
    public event Action? Changed;

    /// <summary>Files dropped onto the window: each stage pack among them is imported.</summary>
    public void Dropped(IReadOnlyList<string> paths)
    {
        foreach (var path in paths)
        {
            Import(path);
        }
    }

    public bool Import(string path)
    {
        if (Store is not { } store)
        {
            return false;
        }

        try
        {
            var added = store.Import(path);
            Count("import");
            Notice("EDITOR_IMPORTED", added);
            Changed?.Invoke();
            return true;
        }
        catch (Exception e) when (e is StagePackException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path} was not imported: {e.Message}");
            Notice("EDITOR_REFUSED", e.Message);
            return false;
        }
    }

    /// <summary>Writes the pack into <paramref name="folder"/>; the file's path, or null when it could not be written.</summary>
    public string? Export(string folder)
    {
        if (Store is not { } store)
        {
            return null;
        }

        var file = Path.Combine(folder, StagePackFile.Slug(store.Pack.Name) + ".qpack");
        try
        {
            store.Export(file);
            Count("export");
            Notice("EDITOR_EXPORTED", file);
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the pack could not be exported to {file}: {e.Message}");
            Notice("EDITOR_REFUSED", e.Message);
            return null;
        }
    }

    public void Save(PackStage stage)
    {
        try
        {
            Store?.Save(stage);
            Count("save");
            Notice("EDITOR_SAVED");
            Changed?.Invoke();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("the stage pack could not be written", e);
            Notice("EDITOR_REFUSED", e.Message);
        }
    }

    public void Remove(string id)
    {
        Store?.Remove(id);
        Changed?.Invoke();
    }

    /// <summary>Plays a stage of the pack on the game screen; its best is kept in the pack, nothing goes to the wallet.</summary>
    public void Play(PackStage stage, bool fromEditor)
    {
        if (Store is not { } store)
        {
            return;
        }

        var map = stage.Layout.ToMap(stage.Id, store.Blocks);
        if (fromEditor)
        {
            LastTestReplay = null;
        }

        var own = new OwnStage(stage.ToStageData(), map, fromEditor)
        {
            Source = stage,
            Recorded = fromEditor ? replay => LastTestReplay = replay : null,
            Finished = (cleared, score, stars) =>
            {
                if (cleared && !fromEditor)
                {
                    store.RecordResult(stage.Id, score, stars);
                    Changed?.Invoke();
                }
            },
        };
        Count(fromEditor ? "test" : "play");
        GameStarts.Open(run, new StartTarget(Stage: 0, Play: new StagePlayOptions { Own = own }));
    }

    /// <summary>Watches <paramref name="replay"/> on the game screen, as the replay list does: it pays, keeps and reports nothing.</summary>
    public void Watch(Replay replay) => run.TryGet<SceneStateManager>()?.SendMessage(new SceneChangeStateMessage
    {
        NextState = SceneState.Game,
        IntValue = replay.StageIndex,
        GameModeKind = replay.Mode,
        Watch = replay,
    });

    private void Count(string what) =>
        run.TryGet<ApplicationManager>()?.Services.UsageAnalytics.LogEvent(UsageEvent, new Dictionary<string, string> { ["action"] = what });

    private void Notice(string key, params object?[] args)
    {
        var text = run.TryGet<Localization>()?.Format(key, args) is { Length: > 0 } t ? t : key;
        LastNotice = text;
        Log.Info($"stage files: {text}");
        UIMainMenuPanel.ShowNotifyMessage(SceneInstanceManager.Of(run), text, Engine.Rendering.Color32.White, NoticeSeconds);
    }
}
