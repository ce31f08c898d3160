using System.Numerics;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;

namespace Quarrow.Game.UI.Framework.Layout;

/// <summary>
/// A bar that fills from its left end: a track and a fill of the same rounded frame, the fill never shorter than
/// the bar is thick (so its round ends keep their shape at nothing), and at full as long as the track.
/// </summary>
public sealed class FillBar
{
    public FillBar(Node parent, string name, string fillName, string sprite, Vector2 size, Vector2 centre, Color32 track, Color32 fill)
    {
        Size = size;
        Centre = centre;
        var corner = new Vector4(size.Y / 2f);
        Track = parent.AddChild(new NineSliceNode(name, sprite) { Size = size, Border = corner, Color = track, LocalPosition = centre });
        Fill = parent.AddChild(new NineSliceNode(fillName, sprite) { Border = corner, Color = fill });
        Show(0f);
    }

    public Vector2 Size { get; }

    public Vector2 Centre { get; }

    public NineSliceNode Track { get; }

    public NineSliceNode Fill { get; }

    /// <summary>Fills <paramref name="fraction"/> of the bar (held to 0 … 1).</summary>
    public void Show(float fraction)
    {
        var width = Size.Y + ((Size.X - Size.Y) * Math.Clamp(fraction, 0f, 1f));
        Fill.Size = new Vector2(width, Size.Y);
        Fill.LocalPosition = new Vector2(Centre.X - (Size.X * 0.5f) + (width * 0.5f), Centre.Y);
    }
}
