using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.UI;

namespace MergeRoll.Engine.Rendering;

public enum TextAnchor3D { Center, Left, Right }

/// <summary>Text drawn at its object's position in the world, facing the camera (or lying in the
/// object's XY plane when <see cref="FaceCamera"/> is off). <see cref="Height"/> is the world height of a
/// line, multiplied by the object's scale. Rich text: "&lt;sprite=N&gt;" draws inline sprite N of
/// <see cref="UiSprites"/>, "&lt;color=#RRGGBB&gt;…&lt;/color&gt;" recolours; other tags are hidden.</summary>
public sealed class Label3D : Component
{
    // The world it registered with, so it leaves the same one even if its scene link is gone.
    private RenderWorld? _world;

    private string _text = "";

    public string Text { get => _text; set => _text = value ?? ""; }
    public Color Color { get; set; } = Color.White;
    /// <summary>World height of one line of text before the object's scale.</summary>
    public float Height { get; set; } = 0.5f;
    public Color OutlineColor { get; set; } = new(0, 0, 0, 0.85f);
    /// <summary>Outline thickness as a share of the line height; 0 draws none.</summary>
    public float OutlineWidth { get; set; } = 0.06f;
    public bool FaceCamera { get; set; } = true;
    /// <summary>Drawn over everything else instead of being hidden by nearer objects.</summary>
    public bool AlwaysOnTop { get; set; }
    /// <summary>How far (before the object's scale) the label is drawn toward the camera, at the same size on screen.
    /// A label at the centre of a round body, lifted past its radius, is hidden by what stands in front of the body
    /// but not by the body itself.</summary>
    public float LiftToCamera { get; set; }
    public TextAnchor3D Anchor { get; set; } = TextAnchor3D.Center;
    /// <summary>Font size request for the glyph atlas (pixels per line); bigger is sharper up close.</summary>
    public int FontSize { get; set; } = 96;

    protected internal override void OnEnable() => (_world = RenderWorld.Of(this))?.Labels.Add(this);
    protected internal override void OnDisable() => _world?.Labels.Remove(this);

    /// <summary>World height of a line after the object's scale.</summary>
    public float WorldHeight => Height * MathF.Abs(Transform.LossyScale.Y);

    /// <summary><see cref="LiftToCamera"/> after the object's scale.</summary>
    public float WorldLift => LiftToCamera * MathF.Abs(Transform.LossyScale.Y);

    internal Vector3 WorldPosition => Transform.Position;
}
