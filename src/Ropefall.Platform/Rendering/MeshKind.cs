namespace Ropefall.Platform.Rendering;

/// <summary>The built-in low-poly meshes, each of size 1 before the object's scale.</summary>
public enum MeshKind { Box, Sphere, Cylinder, Capsule, Plane, Cone, Mesh }
