using Quarrow.Engine.Rendering;

namespace Quarrow.Game.World;

/// <summary>One skinned element: where a value goes, and its value for each skin (indexed by <see cref="GameSkinManager.SkinType"/>).</summary>
public sealed class AssetSkinEntry<T>(Action<T> targetBehaviour, T day, T night)
{
    public Action<T> TargetBehaviour { get; } = targetBehaviour ?? throw new ArgumentNullException(nameof(targetBehaviour));

    public T[] Values { get; } = [day, night];

    public void Apply(GameSkinManager.SkinType skin) => TargetBehaviour(Values[(int)skin]);
}

/// <summary>
/// The day and night skins of the game screen: pictures, animations, colours and text colours registered per
/// element, applied together, and the camera's background for each skin.
/// </summary>
public sealed class GameSkinManager
{
    public enum SkinType
    {
        Day = 0,
        Night = 1,
    }

    public const int SkinCount = 2;

    public static readonly Color32 SkinDay_GameBG = Color32.FromHex("#ECE5D1");
    public static readonly Color32 SkinNight_GameBG = Color32.FromHex("#1F2427");

    /// <summary>Sprite paths per skin.</summary>
    public List<AssetSkinEntry<string>> SkinImages { get; } = [];

    /// <summary>Animation controller names per skin.</summary>
    public List<AssetSkinEntry<string>> SkinAnimators { get; } = [];

    public List<AssetSkinEntry<Color32>> SkinColors { get; } = [];

    public List<AssetSkinEntry<Color32>> SkinTextColors { get; } = [];

    public SkinType CurrentSkin { get; private set; }

    /// <summary>The saved skin index as a skin; an unknown index is the night skin new players start with.</summary>
    public static SkinType FromIndex(int selectedSkinIndex) => selectedSkinIndex == 0 ? SkinType.Day : SkinType.Night;

    /// <summary>The camera's clear colour: the light or dark background, white for an unknown index.</summary>
    public static Color32 CameraBackground(int selectedSkinIndex) => selectedSkinIndex switch
    {
        0 => SkinDay_GameBG,
        1 => SkinNight_GameBG,
        _ => Color32.White,
    };

    /// <summary>Applies every registered element's value for the skin.</summary>
    public void UpdateSkin(SkinType skin)
    {
        CurrentSkin = skin;
        foreach (var e in SkinImages)
        {
            e.Apply(skin);
        }

        foreach (var e in SkinAnimators)
        {
            e.Apply(skin);
        }

        foreach (var e in SkinColors)
        {
            e.Apply(skin);
        }

        foreach (var e in SkinTextColors)
        {
            e.Apply(skin);
        }
    }
}
