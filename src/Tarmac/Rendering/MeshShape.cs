namespace Tarmac.Rendering;

/// <summary>The built-in meshes. Sizes: box 1x1x1, sphere diameter 1, cylinder and capsule height 2 and diameter 1,
/// plane 10x10 facing up, quad 1x1 facing -Z. All centred on the origin.</summary>
public enum MeshShape { Box, Sphere, Cylinder, Capsule, Plane, Quad }
