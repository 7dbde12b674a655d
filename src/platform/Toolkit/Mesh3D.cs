using System.Numerics;

namespace Rollbound.Platform;

public enum MeshKind { Extrude, Sphere, Box, Cylinder, Model }

/// <summary>
/// What a solid of the 3D look is made of; the renderer shades each kind its own way (earth
/// darkens with depth and wears a grass top, wood has grain, steel shines, water lets light
/// through), so a scene names the stuff and leaves the look to the renderer.
/// </summary>
public enum SurfaceMaterial { Plain, Earth, Grass, Wood, Steel, Water, Stone }

/// <summary>One primitive of a <see cref="MeshKind.Model"/>, placed in the model's local space.</summary>
public sealed class MeshPart
{
    public MeshKind Kind = MeshKind.Box;
    public Vector3 Offset;
    /// <summary>Euler degrees, like a transform's.</summary>
    public Vector3 Rotation;
    public Vector3 Scale = Vector3.One;
    public Color Color = Color.White;
    public Vector2[] Points = [];
    public float Depth = 1f;
    public Vector3 Size = Vector3.One;
    public float Radius = 0.5f;
    public float Height = 1f;
    public SurfaceMaterial Material;
    /// <summary>Colour of the faces that look up (the grass on earth); null keeps them the body's colour.</summary>
    public Color? TopColor;
}

/// <summary>
/// A lit solid of the 3D look. The core's 3D space is left-handed (camera along +z, y up);
/// extrusions are centred on z = 0 and run <see cref="Depth"/> units deep. Cylinders stand
/// along y, centred on the object.
/// </summary>
public sealed class Mesh3D : Renderer
{
    public MeshKind Kind = MeshKind.Box;

    /// <summary>For <see cref="MeshKind.Extrude"/>: the 2D outline in local units, counter-clockwise.</summary>
    public Vector2[] Points = [];
    public float Depth = 1f;

    /// <summary>Full size of a <see cref="MeshKind.Box"/>.</summary>
    public Vector3 Size = Vector3.One;

    /// <summary>Sphere and cylinder radius.</summary>
    public float Radius = 0.5f;

    /// <summary>Cylinder height.</summary>
    public float Height = 1f;

    public Color Color = Color.White;

    public SurfaceMaterial Material;

    /// <summary>Colour of the faces that look up (the grass on earth); null keeps them the body's colour.</summary>
    public Color? TopColor;

    public List<MeshPart> Parts = new();
}

/// <summary>A light of the 3D look; the level's follows the ball.</summary>
public sealed class PointLight : Component
{
    public Color Color = Color.White;
    public float Intensity = 1f;

    /// <summary>Units beyond which the light no longer reaches.</summary>
    public float Range = 20f;

    /// <summary>Light everywhere, so faces turned away are not black.</summary>
    public float Ambient = 0.35f;
}

/// <summary>
/// The perspective camera of the 3D look. Position and rotation come from the transform; with
/// no rotation it looks along +z with y up (the core's space is left-handed).
/// </summary>
public sealed class Camera3D : Component
{
    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 500f;
    public Color Background = Color.FromBytes(135, 206, 235);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Transform.Rotation);
}
