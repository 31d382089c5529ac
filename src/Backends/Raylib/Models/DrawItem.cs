using System.Numerics;
using Showroom.Platform.Models;

namespace Showroom.Backends.Raylib.Models;

/// <summary>One primitive to draw this frame: where it is, what it looks like, and who it shadows.</summary>
internal readonly record struct DrawItem(GpuModel Model, GpuPrimitive Primitive, ModelMaterial Material, Matrix4x4 World, Bounds WorldBounds, int Layer, bool CastsShadow, SkinRows? Skin = null);
