namespace Quarrow.Game.App;

// What the application layer needs of the game data, the player's data and the game session. Each is
// answered by an adapter over the real class, so this layer and its tests do not wait on those classes.

/// <summary>The static tables.</summary>
public interface IGameDataSource
{
    /// <summary>Starts decoding the tables; may finish in a later frame.</summary>
    void Initialize();

    /// <summary>True once every table has been decoded.</summary>
    bool IsLoadComplete { get; }

    /// <summary>Number of stages in the stage table.</summary>
    int StageCount { get; }

    /// <summary>Why the tables could not be read, once that is known; start-up cannot go on without them.</summary>
    Exception? LoadError => null;

    /// <summary>Stars that fill the main screen's star gauge.</summary>
    int StarRewardRequireCount => 30;

    /// <summary>Gold the full star gauge pays.</summary>
    int StarRewardGoldQuantity => 150;
}

/// <summary>The player's saved data, as far as start-up and the scene switches use it.</summary>
public interface IPlayerProfile
{
    /// <summary>Loads, migrates and refreshes the player's files, or creates first-run data.</summary>
    void Initialize();

    bool IsBGM { get; set; }

    bool IsSFX { get; set; }

    bool IsAlarm { get; set; }

    /// <summary>The player's language; a change redraws every text on screen.</summary>
    Data.GameLanguage LastLanguage { get => Data.GameLanguage.English; set { } }

    /// <summary>The player's anonymous id sent with reports.</summary>
    string Muid { get; }

    string GetAppFullVersion();

    /// <summary>Quantity of the log entry "SendFirstUserStage0"; 0 until the first-run report was made.</summary>
    int FirstUserStage0Quantity { get; }

    /// <summary>Sets "SendFirstUserStage0" to 1 and marks the data changed.</summary>
    void MarkFirstUserStage0Sent();

    /// <summary>True when the daily reward's reset mark lies before today's local midnight.</summary>
    bool IsDailyRewardDue { get; }

    /// <summary>0 the light skin, 1 the dark skin.</summary>
    int SelectedSkinIndex { get; }

    /// <summary>Number of stages the player may enter (cleared ones and the next).</summary>
    int UnlockedStageCount { get; }

    /// <summary>Gold balance (currency entry 0).</summary>
    long Gold => 0;

    /// <summary>Star balance (currency entry 1).</summary>
    long Stars => 0;

    /// <summary>The stage the player entered last; the stage list opens on its row.</summary>
    int LastPlayedStageIndex { get => 0; set { } }

    /// <summary>Stars (0–3) of a cleared stage; 0 for one not cleared.</summary>
    int StageClearRank(int stageIndex) => 0;

    bool IsRating { get => false; set { } }

    /// <summary>The free gold of the main screen was taken since the last played game.</summary>
    bool MainMenuFreeGold => false;

    /// <summary>Days of the two timed gift ladders used today, after the daily reset (which marks the data changed when it happens).</summary>
    (int Sequential, int Parade) RefreshTimedGiftDays() => (0, 0);

    /// <summary>Writes the main and device-only files when they were marked changed.</summary>
    void SaveIfDirty();

    /// <summary>Writes whatever changed now, without waiting out the pause after a failed write (quitting).</summary>
    void SaveNow() => SaveIfDirty();

    /// <summary>The oldest message about the saved data the player has not seen yet (restored, lost, cannot be saved), or null.</summary>
    string? PendingNotice => null;

    /// <summary>The pending message was shown.</summary>
    void NoticeShown()
    {
    }
}

/// <summary>The running game session that the game screen starts.</summary>
public interface IGameRunner
{
    void StartStage(int stageIndex);

    /// <summary>As <see cref="StartStage(int)"/>, played as <paramref name="play"/> says (null: as the launch says).</summary>
    void StartStage(int stageIndex, Quarrow.Game.World.Views.StagePlayOptions? play) => StartStage(stageIndex);

    void StartEndless();

    /// <summary>Shows a recorded run on the game screen instead of a run to play (nothing is saved or reported).</summary>
    void Watch(Quarrow.Game.World.Replays.Replay replay)
    {
    }

    /// <summary>Ends the run and clears the play field (back to the main screen).</summary>
    void EndSession();
}
