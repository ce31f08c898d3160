using System.Collections.Concurrent;
using System.Globalization;
using Quarrow.Engine;
using Quarrow.Game.Player;

namespace Quarrow.Game.Services.Online;

/// <summary>
/// Sign-in and the cloud slot "savegame" for the settings panel's save and load. The service answers on the
/// thread pool; each answer is handed to the callbacks on the game's thread, in the frame after it came (on the
/// frames of the run's loop). One per run, in the run's online services.
/// </summary>
public sealed class CloudSaveService(EngineLoop loop)
{
    private readonly ConcurrentQueue<Action> _answers = new();
    private CloudSaves? _client;
    private Pump? _pump;
    private CloudResult _lastSignIn;

    /// <summary>After a save: (null, the slot). After a read: (the bytes, null).</summary>
    public Action<byte[]?, SavedGameMetadata?>? OnSaveWorkSuccess { get; set; }

    /// <summary>Sign-in, writing or reading failed.</summary>
    public Action? OnSaveWorkFail { get; set; }

    /// <summary>The slot found by a load check, or null when there is no usable saved game.</summary>
    public Action<SavedGameMetadata?>? OnLoadCheck { get; set; }

    /// <summary>Makes the client of a launch; set by the start-up's services (null: no cloud on this build).</summary>
    public Func<CloudSaves?>? ClientFactory { get; set; }

    /// <summary>The player's data as the bytes a slot holds; the run's saves put theirs in (none before: a save fails).</summary>
    public Func<byte[]> PackedUserData { get; set; } = static () => throw new InvalidOperationException("the player's data is not loaded");

    /// <summary>The device's local time for the slot's description.</summary>
    public Func<DateTime> LocalNow { get; set; } = static () => DateTime.Now;

    public bool IsReady => _client is not null;

    public void Init()
    {
        _client ??= ClientFactory?.Invoke();
        if (_pump is null)
        {
            _pump = new Pump(this);
            loop.Register(_pump);
        }

        Log.Info(_client is null ? "GpgsManager: no saved-game service configured" : "GpgsManager: saved games enabled");
    }

    public void Login(Action<bool> onComplete)
    {
        if (_client is not { } c)
        {
            onComplete(false);
            return;
        }

        if (c.IsSignedIn && c.IsSecure)
        {
            onComplete(true);
            return;
        }

        Run(c.SignInAsync, r =>
        {
            _lastSignIn = r;
            onComplete(r.Ok);
        }, new CloudResult(null, CloudFailure.Offline, "the request failed"));
    }

    /// <summary>A save over a slot another computer moved on: the slot as it is now, with its data, for the player to compare.</summary>
    public Action<SavedGameMetadata>? OnConflict { get; set; }

    /// <summary>The server refused this computer (its link), or the address is unsafe for credentials.</summary>
    public Action<CloudFailure>? OnRefused { get; set; }

    /// <summary>This computer's name as the slots show it.</summary>
    public string DeviceName
    {
        get => _client?.DeviceName ?? "";
        set
        {
            if (_client is { } c)
            {
                c.DeviceName = value;
            }
        }
    }

    /// <summary>The transfer code this computer made last, to show again.</summary>
    public string? KeptLinkCode => _client?.KeptLinkCode;

    public void SaveGame() => Commit(null);

    /// <summary>Writes this computer's data over <paramref name="seen"/>, the cloud copy the player looked at and chose to replace.</summary>
    public void KeepLocal(SavedGameMetadata seen) => Commit(seen.Revision);

    private void Commit(long? overRevision)
    {
        Login(ok =>
        {
            if (!ok)
            {
                Fail(_lastSignIn);
                return;
            }

            Log.Info("Saving to " + CloudSaves.SlotName);
            byte[] data;
            try
            {
                data = PackedUserData();
            }
            catch (Exception e) when (e is InvalidOperationException or IOException)
            {
                Log.Warning("Error saving game: " + e.Message);
                OnSaveWorkFail?.Invoke();
                return;
            }

            var description = "Saved Game at " + LocalNow().ToString(CultureInfo.CurrentCulture);
            Run(() => _client!.CommitAsync(data, description, overRevision), r =>
            {
                if (r.Slot is { } slot)
                {
                    Log.Info("Game " + description + " written");
                    OnSaveWorkSuccess?.Invoke(null, slot);
                }
                else if (r.Failure == CloudFailure.Conflict)
                {
                    // Another computer saved since this one last saw the slot: nothing is written before the player chooses.
                    Log.Warning("Error saving game: the cloud copy is newer than this computer's last look at it (" + r.Status + ")");
                    Run(_client!.OpenAsync, open =>
                    {
                        if (open.Slot is { } now)
                        {
                            OnConflict?.Invoke(now);
                        }
                        else
                        {
                            Fail(open);
                        }
                    }, new CloudResult(null, CloudFailure.Offline, "the request failed"));
                }
                else
                {
                    Log.Warning("Error saving game: " + r.Status);
                    Fail(r);
                }
            }, new CloudResult(null, CloudFailure.Offline, "the request failed"));
        });
    }

    /// <summary>The load check: the slot if it holds a saved game.</summary>
    public void LoadGame()
    {
        Login(ok =>
        {
            if (!ok)
            {
                if (!Refused(_lastSignIn))
                {
                    OnSaveWorkFail?.Invoke();
                }

                return;
            }

            Run(_client!.OpenAsync, r =>
            {
                if (r.Slot is not { } slot)
                {
                    Log.Warning("Error opening game: " + r.Status);
                    if (!Refused(r))
                    {
                        OnLoadCheck?.Invoke(null);
                    }

                    return;
                }

                Log.Info("Loading from " + CloudSaves.SlotName);
                Log.Info(slot.Description);
                OnLoadCheck?.Invoke(IsEmptyDescription(slot.Description) ? null : slot);
            }, new CloudResult(null, CloudFailure.Offline, "the request failed"));
        });
    }

    /// <summary>Reads the data of a slot the check found.</summary>
    public void LoadGame(SavedGameMetadata game)
    {
        _answers.Enqueue(() =>
        {
            if (game.Data is { } data)
            {
                Log.Info("SaveGameLoaded, success=success");
                OnSaveWorkSuccess?.Invoke(data, null);
            }
            else
            {
                Log.Warning("Error reading game: no data");
                OnSaveWorkFail?.Invoke();
            }
        });
    }

    /// <summary>The local data now is the copy of <paramref name="slot"/>: the next save goes over it.</summary>
    public void Loaded(SavedGameMetadata slot) => _client?.Seen(slot.Revision);

    /// <summary>Asks for a new transfer code (the old one stops linking); the answer comes on the game's thread.</summary>
    public void NewLinkCode(Action<string?, CloudFailure> done)
    {
        Login(ok =>
        {
            if (!ok)
            {
                done(null, _lastSignIn.Failure == CloudFailure.None ? CloudFailure.Offline : _lastSignIn.Failure);
                return;
            }

            Run(_client!.NewLinkCodeAsync, r => done(r.Code, r.Failure), (null, CloudFailure.Offline));
        });
    }

    /// <summary>Links this computer to the account of <paramref name="code"/>; the answer comes on the game's thread.</summary>
    public void Link(string code, Action<CloudFailure> done)
    {
        if (_client is not { } c)
        {
            done(CloudFailure.Offline);
            return;
        }

        Run(() => c.LinkAsync(code), done, CloudFailure.Offline);
    }

    private void Fail(CloudResult r)
    {
        if (!Refused(r))
        {
            OnSaveWorkFail?.Invoke();
        }
    }

    /// <summary>A refusal of this computer (not of the network) goes to <see cref="OnRefused"/>.</summary>
    private bool Refused(CloudResult r)
    {
        if (r.Failure is not (CloudFailure.NotLinked or CloudFailure.Insecure) || OnRefused is not { } refused)
        {
            return false;
        }

        refused(r.Failure);
        return true;
    }

    /// <summary>An empty description, or the text some writers leave for none, means no saved game.</summary>
    public static bool IsEmptyDescription(string? description) => string.IsNullOrEmpty(description) || description == "(null)";

    /// <summary>Hands the answers that came in to their callbacks (once per frame).</summary>
    public void DeliverAnswers()
    {
        while (_answers.TryDequeue(out var answer))
        {
            answer();
        }
    }

    private void Run<T>(Func<Task<T>> work, Action<T> done, T failed) =>
        Task.Run(work).ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully)
            {
                _answers.Enqueue(() => done(t.Result));
            }
            else
            {
                Log.Warning("GpgsManager: " + (t.Exception?.GetBaseException().Message ?? "cancelled"));
                _answers.Enqueue(() => done(failed));
            }
        }, TaskScheduler.Default);

    private sealed class Pump(CloudSaveService cloud) : IUpdatable
    {
        public void Update() => cloud.DeliverAnswers();
    }
}

/// <summary>The start routine's game services: switches the run's saved games on.</summary>
public sealed class CloudGameServices(CloudSaveService cloud) : Stubs.IGameServices
{
    public void Init() => cloud.Init();
}
