/*
 * Compiles one variant of the model shader, looks up its uniform locations and ties each sampler
 * to a fixed texture slot, all in the constructor. The location properties go with the static Set
 * overloads, which write to whichever program is enabled at that moment, so the matching shader
 * has to be enabled first. SkyUniforms and LobeUniforms do the same lookups for the sky and lobe
 * uniforms. A name the linked program doesn't have gives -1, and GL ignores writes there, so one
 * set of properties serves every variant.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Showroom.Backends.Raylib.Models;

/// <summary>The compiled model shader and where its uniforms are.</summary>
internal sealed unsafe class MeshShader : IDisposable
{
    /// <summary>
    /// Slots 0 to 4 are texture units and also the indices main passes to slotUv for uvRowU and
    /// uvRowV, so renumbering them means changing the GLSL as well.
    /// </summary>
    public const int BaseSlot = 0;
    public const int MetalRoughSlot = 1;
    public const int NormalSlot = 2;
    public const int OcclusionSlot = 3;
    public const int EmissiveSlot = 4;
    public const int SkySlot = 5;
    /// <summary>
    /// shadowTex is a comparison sampler, and GL refuses to draw when samplers of different types
    /// share a unit, so this one needs a unit to itself.
    /// </summary>
    public const int ShadowSlot = 6;

    /// <summary>The first of the lobes' texture slots, in <see cref="LobeGlsl.Samplers"/> order; the frame copy follows them.</summary>
    public const int LobeSlot = 7;
    /// <summary>
    /// Comes to 15, the last of the 16 units GL 3.3 guarantees a fragment shader. Units 7 to 14 are
    /// left for the lobes, so a ninth name in LobeGlsl.Samplers would collide with it.
    /// </summary>
    public const int BackdropSlot = LobeSlot + 8;

    /// <summary>Material texture slots, base to emissive.</summary>
    public const int TextureSlots = 5;

    /// <summary>
    /// Owned by this object: Id and the locations mean nothing once Dispose has unloaded it.
    /// </summary>
    private readonly Shader _shader;

    /// <summary>
    /// Needs a current GL context. The three arguments fix the variant for the object's life, so
    /// another sky kind, lobe set or skinning needs another instance.
    /// </summary>
    public MeshShader(bool skyPicture, MaterialFeatures lobes = MaterialFeatures.None, bool skinned = false)
    {
        Lobes = lobes;
        _shader = LoadShaderFromMemory(skinned ? MeshGlsl.SkinnedVertex : MeshGlsl.Vertex, MeshGlsl.FragmentFor(skyPicture, lobes));
        if (!IsShaderValid(_shader))
        {
            throw new InvalidOperationException("The model shader did not compile (GLSL 330 needed)");
        }

        Mvp = Location("mvp");
        Model = Location("matModel");
        Normal = Location("matNormal");
        ShadowMatrix = Location("shadowMatrix");
        BaseColour = Location("baseColour");
        Emissive = Location("emissive");
        Material = Location("material");
        TexSets = Location("texSets");
        EmissiveSet = Location("emissiveSet");
        AlphaCutoff = Location("alphaCutoff");
        NormalMap = Location("normalMap");
        HasTangents = Location("hasTangents");
        FrontIsBack = Location("frontIsBack");
        Premultiply = Location("premultiply");
        Unlit = Location("unlit");
        // The plain name of an array gives the location of its first element; a span passed to Set
        // fills the array from there.
        UvRowU = Location("uvRowU");
        UvRowV = Location("uvRowV");
        ViewPos = Location("viewPos");
        LightDir = Location("lightDir");
        LightColour = Location("lightColour");
        Ambient = Location("ambient");
        ShadowOn = Location("shadowOn");
        ShadowTexel = Location("shadowTexel");
        FileLightCount = Location("fileLightCount");
        FileLightPos = Location("fileLightPos");
        FileLightDir = Location("fileLightDir");
        FileLightColour = Location("fileLightColour");
        FileLightCone = Location("fileLightCone");
        Sky = new SkyUniforms(_shader);
        Lobe = new LobeUniforms(_shader);
        // The plain vertex source has no joint uniforms, so the lookup is skipped and -1 marks
        // their absence.
        JointRows = skinned ? Location("jointRows") : -1;

        // Sampler writes go to the enabled program, so it is enabled around them. The program
        // remembers the units, so this is needed once and not per draw.
        Rlgl.EnableShader(_shader.Id);
        Sampler("baseTex", BaseSlot);
        Sampler("metalRoughTex", MetalRoughSlot);
        Sampler("normalTex", NormalSlot);
        Sampler("occlusionTex", OcclusionSlot);
        Sampler("emissiveTex", EmissiveSlot);
        Sampler("skyTex", SkySlot);
        Sampler("shadowTex", ShadowSlot);
        // Names are matched to units by position: the third one reads unit 7 + 2 = 9, so textures
        // must be bound in the same order.
        for (var i = 0; i < LobeGlsl.Samplers.Length; i++)
        {
            Sampler(LobeGlsl.Samplers[i], LobeSlot + i);
        }

        Sampler(LobeGlsl.Backdrop, BackdropSlot);
        Rlgl.DisableShader();
    }

    public uint Id => _shader.Id;

    public MaterialFeatures Lobes { get; }

    /// <summary>The pass whose uniforms it holds, so a pass sets them once on each variant it uses.</summary>
    public int Pass { get; set; } = -1;

    public LobeUniforms Lobe { get; }

    public int Mvp { get; }

    public int Model { get; }

    public int Normal { get; }

    public int ShadowMatrix { get; }

    public int BaseColour { get; }

    public int Emissive { get; }

    public int Material { get; }

    public int TexSets { get; }

    public int EmissiveSet { get; }

    public int AlphaCutoff { get; }

    public int NormalMap { get; }

    public int HasTangents { get; }

    public int FrontIsBack { get; }

    public int Premultiply { get; }

    public int Unlit { get; }

    /// <summary>Arrays of <see cref="TextureSlots"/> rows, one per texture slot in slot order.</summary>
    public int UvRowU { get; }

    public int UvRowV { get; }

    public int ViewPos { get; }

    public int LightDir { get; }

    public int LightColour { get; }

    public int Ambient { get; }

    public int ShadowOn { get; }

    public int ShadowTexel { get; }

    public int FileLightCount { get; }

    /// <summary>Arrays of up to <see cref="MeshGlsl.MaxFileLights"/>: place and kind, direction and range, colour, cone.</summary>
    public int FileLightPos { get; }

    public int FileLightDir { get; }

    public int FileLightColour { get; }

    public int FileLightCone { get; }

    public SkyUniforms Sky { get; }

    /// <summary>The skinned variant's joint rows (-1 in the plain one).</summary>
    public int JointRows { get; }

    /// <summary>
    /// The value is a parameter on the stack, so its address can be taken without pinning. A whole
    /// number literal picks this overload, yet switches such as shadowOn and unlit are float
    /// uniforms and need 1f, since GL rejects an integer write to them.
    /// </summary>
    public static void Set(int location, int value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Int, 1);

    public static void Set(int location, float value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);

    public static void Set(int location, Vector3 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);

    /// <summary>
    /// The count passed on is in elements, not floats: 5 rows give 5. The span is pinned only for
    /// the call, and an empty one gives a null pointer with count 0, which writes nothing.
    /// </summary>
    public static void Set(int location, ReadOnlySpan<Vector3> values)
    {
        fixed (Vector3* v = values)
        {
            Rlgl.SetUniform(location, v, (int)ShaderUniformDataType.Vec3, values.Length);
        }
    }

    public static void Set(int location, ReadOnlySpan<Vector4> values)
    {
        fixed (Vector4* v = values)
        {
            Rlgl.SetUniform(location, v, (int)ShaderUniformDataType.Vec4, values.Length);
        }
    }

    public static void Set(int location, ReadOnlySpan<Vector2> values)
    {
        fixed (Vector2* v = values)
        {
            Rlgl.SetUniform(location, v, (int)ShaderUniformDataType.Vec2, values.Length);
        }
    }

    public static void Set(int location, ReadOnlySpan<float> values)
    {
        fixed (float* v = values)
        {
            Rlgl.SetUniform(location, v, (int)ShaderUniformDataType.Float, values.Length);
        }
    }

    public static void Set(int location, Vector4 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);

    public void Dispose() => UnloadShader(_shader);

    private int Location(string name) => GetShaderLocation(_shader, name);

    /// <summary>
    /// Works only between EnableShader and DisableShader in the constructor. A sampler that this
    /// variant lacks has location -1 and is passed over.
    /// </summary>
    private void Sampler(string name, int slot) => Rlgl.SetUniform(Location(name), &slot, (int)ShaderUniformDataType.Int, 1);
}

/// <summary>Where a shader that includes the sky functions takes the sky.</summary>
internal readonly struct SkyUniforms(Shader shader)
{
    /// <summary>
    /// The shader is read only while these initialisers run, so the struct keeps just the numbers.
    /// A default SkyUniforms would hold zeros, which can be real locations, unlike -1.
    /// </summary>
    public int Zenith { get; } = GetShaderLocation(shader, "skyZenith");

    public int Horizon { get; } = GetShaderLocation(shader, "skyHorizon");

    public int Ground { get; } = GetShaderLocation(shader, "skyGround");

    public int Picture { get; } = GetShaderLocation(shader, "skyPicture");

    public int Levels { get; } = GetShaderLocation(shader, "skyLevels");
}

/// <summary>Where a variant with lobes takes them (-1 in one without).</summary>
internal readonly struct LobeUniforms(Shader shader)
{
    /// <summary>
    /// These lookups run for every variant; where the lobe code is left out, writes to the
    /// resulting -1 do nothing.
    /// </summary>
    public int Clearcoat { get; } = GetShaderLocation(shader, "clearcoat");

    public int Specular { get; } = GetShaderLocation(shader, "specular");

    public int Ior { get; } = GetShaderLocation(shader, "ior");

    public int Sheen { get; } = GetShaderLocation(shader, "sheen");

    public int Transmission { get; } = GetShaderLocation(shader, "transmission");

    public int Sets { get; } = GetShaderLocation(shader, "lobeSets");

    public int RowU { get; } = GetShaderLocation(shader, "lobeRowU");

    public int RowV { get; } = GetShaderLocation(shader, "lobeRowV");
}
