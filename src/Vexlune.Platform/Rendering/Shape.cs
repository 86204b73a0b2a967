using System.Numerics;

namespace Vexlune.Platform.Rendering;

/// <summary>One drawn primitive of a sprite, in the sprite's local units, with its own colour.</summary>
public abstract record Shape(Rgba Color);

/// <summary>A filled disc.</summary>
public sealed record DiscShape(Rgba Color, Vector2 Centre, float Radius) : Shape(Color);

/// <summary>
/// A band between two radii from <see cref="StartDegrees"/> sweeping <see cref="SweepDegrees"/>
/// anticlockwise; 0 degrees points along +y (the way an object faces).
/// </summary>
public sealed record ArcShape(Rgba Color, Vector2 Centre, float InnerRadius, float OuterRadius, float StartDegrees, float SweepDegrees) : Shape(Color);

/// <summary>A filled rectangle turned by <see cref="Degrees"/> about its centre, with rounded corners when <see cref="CornerRadius"/> is set.</summary>
public sealed record RectShape(Rgba Color, Vector2 Centre, Vector2 Size, float Degrees = 0f, float CornerRadius = 0f) : Shape(Color);

/// <summary>A filled convex polygon.</summary>
public sealed record PolygonShape(Rgba Color, Vector2[] Points) : Shape(Color);

/// <summary>A line of some thickness through the points (closed joins the last to the first).</summary>
public sealed record LineShape(Rgba Color, Vector2[] Points, float Thickness, bool Closed = false) : Shape(Color);
