using System.Numerics;

namespace Mergefront.Engine.Rendering;

/// <summary>Which of the backend's shaders draws a material.</summary>
public enum ShaderKind
{
    /// <summary>Lit by the directional light and the ambient light in cel steps, with an optional flat highlight and fog.</summary>
    Toon,
    /// <summary>Its colour (and picture) as they are, with fog: markers, effects.</summary>
    Unlit,
    /// <summary>A soft dark blob on the ground under an object, with a ring round it while "_Ring" is above 0. Transparent.</summary>
    GroundShadow,
    /// <summary>
    /// The fog of the scene: set as <see cref="RenderSettings.FogMaterial"/> its "_offset" is where the
    /// fog starts. On a renderer it draws like <see cref="Unlit"/> (a backdrop that melts into the fog).
    /// </summary>
    Fog,
}

/// <summary>
/// How a surface is drawn: a shader kind and named float, colour, texture and keyword properties.
/// A shared asset; a renderer's own instance comes from <see cref="Copy"/> (see
/// <see cref="MeshRenderer.Material"/>). Unknown names are stored and read back like known ones;
/// the shaders read the names below.
/// <list type="bullet">
/// <item>every kind: colour "_BaseColor" (<see cref="Color"/>), texture "_MainTex" weighted by float "_TextureImpact".</item>
/// <item>toon: colours "_ColorDimExtra" (the extra shadow band's tint) and "_FlatSpecularColor" (the
/// highlight; its alpha is its strength); floats "_CelExtraEnabled" and "_SpecularEnabled" (0..1), each
/// only counted while the keyword of the same name is on. A new toon material has the extra band
/// on and the highlight off.</item>
/// <item>ground shadow: float "_Ring" (a ring shows while above 0), colour "_RingColor".</item>
/// <item>fog: float "_offset", the fog's start distance.</item>
/// </list>
/// </summary>
public sealed class Material
{
    public const string BaseColorName = "_BaseColor";
    public const string MainTexName = "_MainTex";
    public const string TextureImpactName = "_TextureImpact";
    public const string ColorDimExtraName = "_ColorDimExtra";
    public const string FlatSpecularColorName = "_FlatSpecularColor";
    public const string CelExtraName = "_CelExtraEnabled";
    public const string SpecularName = "_SpecularEnabled";
    public const string RingName = "_Ring";
    public const string RingColorName = "_RingColor";
    public const string FogOffsetName = "_offset";

    /// <summary>Opaque geometry draws at this queue, transparent at <see cref="TransparentQueue"/>.</summary>
    public const int GeometryQueue = 2000, TransparentQueue = 3000;

    // A material holds a handful of named properties, so they sit in small arrays searched in order
    // (names are nearly always the constants above, compared by reference first): a renderer's own
    // copy, made for every part of an object whose look changes alone, is then a few small arrays
    // rather than four hash tables.
    private enum PropKind : byte { Float, Color, Texture }

    private struct Prop
    {
        public string Name;
        public PropKind Kind;
        public float Float;
        public Color Color;
        public Texture2D? Texture;
    }

    private Prop[] props;
    private int propCount;
    private string[] keywords;
    private int keywordCount;
    // a copy's name is its source's with " (Instance)" after it, put together when first asked for
    private string? name, copiedName;
    private Color baseColor = Color.White;
    private bool transparent;
    private int? renderQueue;

    // what the shaders read, kept up to date so drawing reads fields, not dictionaries
    private int stateVersion = 1;
    private int colorChanges;
    private int keyVersion;
    private MaterialKey key;

    // Room for whatever a backend keeps about this material while drawing it, so finding that costs
    // a field read rather than a lookup per renderer and frame. The engine never reads or writes it;
    // a backend checks that what it finds there is its own.
    internal object? BackendData;

    public Material(ShaderKind kind = ShaderKind.Toon, string name = "")
    {
        Kind = kind;
        this.name = name.Length > 0 ? name : kind.ToString();
        props = new Prop[4];
        keywords = new string[2];
        switch (kind)
        {
            case ShaderKind.Toon:
                // the extra band is on, the highlight off: on a flat ground a flat highlight is a big bright patch
                Put(TextureImpactName, PropKind.Float).Float = 1f;
                Put(CelExtraName, PropKind.Float).Float = 1f;
                Put(SpecularName, PropKind.Float).Float = 0f;
                Put(ColorDimExtraName, PropKind.Color).Color = new Color(0.78f, 0.76f, 0.9f);
                Put(FlatSpecularColorName, PropKind.Color).Color = new Color(1f, 1f, 1f, 0.35f);
                AddKeyword(CelExtraName);
                break;
            case ShaderKind.Unlit:
                Put(TextureImpactName, PropKind.Float).Float = 1f;
                break;
            case ShaderKind.GroundShadow:
                baseColor = new Color(0f, 0f, 0f, 0.4f);
                Put(RingName, PropKind.Float).Float = 0f;
                Put(RingColorName, PropKind.Color).Color = new Color(1f, 0.3f, 0.2f, 0.95f);
                transparent = true;
                break;
            case ShaderKind.Fog:
                Put(FogOffsetName, PropKind.Float).Float = 0f;
                break;
        }
    }

    private Material(Material source)
    {
        Kind = source.Kind;
        copiedName = source.Name;
        props = new Prop[Math.Max(4, source.propCount)];
        Array.Copy(source.props, props, source.propCount);
        propCount = source.propCount;
        keywords = new string[Math.Max(2, source.keywordCount)];
        Array.Copy(source.keywords, keywords, source.keywordCount);
        keywordCount = source.keywordCount;
    }

    public ShaderKind Kind { get; }

    public string Name
    {
        get => name ??= copiedName + " (Instance)";
        set => name = value;
    }

    /// <summary>The colour "_BaseColor".</summary>
    public Color Color { get => baseColor; set => SetColor(BaseColorName, value); }

    /// <summary>Picture "_MainTex", or null.</summary>
    public Texture2D? MainTexture { get => GetTexture(MainTexName); set => SetTexture(MainTexName, value); }

    /// <summary>Alpha blended, drawn after every opaque surface without writing depth.</summary>
    public bool Transparent
    {
        get => transparent;
        set { if (transparent != value) { transparent = value; stateVersion++; } }
    }

    /// <summary>Order of drawing: lower first. Defaults to 2000, or 3000 when transparent (a ground shadow: 3100, over the transparent surfaces it lies on).</summary>
    public int RenderQueue
    {
        get => renderQueue ?? (Kind == ShaderKind.GroundShadow ? TransparentQueue + 100 : transparent ? TransparentQueue : GeometryQueue);
        set { renderQueue = value; stateVersion++; }
    }

    /// <summary>Bumped by every change.</summary>
    public int Version => stateVersion + colorChanges;

    // ---- floats -------------------------------------------------------------------------------

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        int i = Find(name, PropKind.Float);
        if (i >= 0 && props[i].Float.Equals(value)) return;
        (i >= 0 ? ref props[i] : ref Put(name, PropKind.Float)).Float = value;
        stateVersion++;
    }

    /// <summary>The float, or 0 when the material has none of that name.</summary>
    public float GetFloat(string name) => Find(name, PropKind.Float) is var i and >= 0 ? props[i].Float : 0f;

    public bool HasFloat(string name) => Find(name, PropKind.Float) >= 0;

    // ---- colours ------------------------------------------------------------------------------

    public void SetColor(string name, Color value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name == BaseColorName)
        {
            // the base colour travels with each drawn instance, so changing it never splits a batch
            baseColor = value;
            colorChanges++;
            return;
        }
        int i = Find(name, PropKind.Color);
        if (i >= 0 && props[i].Color == value) return;
        (i >= 0 ? ref props[i] : ref Put(name, PropKind.Color)).Color = value;
        stateVersion++;
    }

    /// <summary>The colour, or clear black when the material has none of that name.</summary>
    public Color GetColor(string name)
    {
        if (name == BaseColorName) return baseColor;
        return Find(name, PropKind.Color) is var i and >= 0 ? props[i].Color : default;
    }

    public bool HasColor(string name) => name == BaseColorName || Find(name, PropKind.Color) >= 0;

    // ---- textures -----------------------------------------------------------------------------

    public void SetTexture(string name, Texture2D? texture)
    {
        ArgumentNullException.ThrowIfNull(name);
        int i = Find(name, PropKind.Texture);
        if (i >= 0 && ReferenceEquals(props[i].Texture, texture)) return;
        (i >= 0 ? ref props[i] : ref Put(name, PropKind.Texture)).Texture = texture;
        stateVersion++;
    }

    public Texture2D? GetTexture(string name) => Find(name, PropKind.Texture) is var i and >= 0 ? props[i].Texture : null;

    public bool HasTexture(string name) => GetTexture(name) is not null;

    // ---- keywords -----------------------------------------------------------------------------

    public void EnableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        if (FindKeyword(keyword) >= 0) return;
        AddKeyword(keyword);
        stateVersion++;
    }

    public void DisableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        int i = FindKeyword(keyword);
        if (i < 0) return;
        // keep the order the others were switched on in
        Array.Copy(keywords, i + 1, keywords, i, keywordCount - i - 1);
        keywords[--keywordCount] = null!;
        stateVersion++;
    }

    public bool IsKeywordEnabled(string keyword) => keyword is not null && FindKeyword(keyword) >= 0;

    public IReadOnlyCollection<string> EnabledKeywords => new ArraySegment<string>(keywords, 0, keywordCount);

    // ---- the property store ----------------------------------------------------------------------

    private static bool Same(string a, string b) => ReferenceEquals(a, b) || string.Equals(a, b, StringComparison.Ordinal);

    private int Find(string name, PropKind kind)
    {
        var ps = props;
        for (int i = 0; i < propCount; i++)
            if (ps[i].Kind == kind && Same(ps[i].Name, name)) return i;
        return -1;
    }

    /// <summary>A new property of that name and kind (the caller knows there is none yet).</summary>
    private ref Prop Put(string name, PropKind kind)
    {
        if (propCount == props.Length) Array.Resize(ref props, props.Length * 2);
        ref var p = ref props[propCount++];
        p = new Prop { Name = name, Kind = kind };
        return ref p;
    }

    private int FindKeyword(string keyword)
    {
        for (int i = 0; i < keywordCount; i++)
            if (Same(keywords[i], keyword)) return i;
        return -1;
    }

    private void AddKeyword(string keyword)
    {
        if (keywordCount == keywords.Length) Array.Resize(ref keywords, keywords.Length * 2);
        keywords[keywordCount++] = keyword;
    }

    // ---- copies -------------------------------------------------------------------------------

    /// <summary>A new material with the same kind and every property; changing either leaves the other alone.</summary>
    public Material Copy()
    {
        var m = new Material(this);
        m.baseColor = baseColor;
        m.transparent = transparent;
        m.renderQueue = renderQueue;
        return m;
    }

    public override string ToString() => $"{Name} ({Kind})";

    // ---- what the backend draws ---------------------------------------------------------------

    /// <summary>
    /// Everything a shader reads except "_BaseColor": materials with equal keys draw in one batch,
    /// each instance with its own colour.
    /// </summary>
    internal ref readonly MaterialKey Key
    {
        get
        {
            if (keyVersion != stateVersion)
            {
                key = BuildKey();
                keyVersion = stateVersion;
            }
            return ref key;
        }
    }

    private MaterialKey BuildKey()
    {
        var tex = GetTexture(MainTexName);
        // without a picture its weight changes nothing, so it must not split batches (a fade may tween it)
        float impact = tex is null ? 0f : Mathf.Clamp01(GetFloat(TextureImpactName));
        switch (Kind)
        {
            case ShaderKind.Toon:
                return new MaterialKey(Kind, RenderQueue, transparent, tex, impact,
                    GetColor(ColorDimExtraName).ToVector4(), GetColor(FlatSpecularColorName).ToVector4(),
                    Weight(CelExtraName), Weight(SpecularName), 0f);
            case ShaderKind.GroundShadow:
            {
                float ring = GetFloat(RingName);
                return new MaterialKey(Kind, RenderQueue, transparent, null, 0f,
                    ring > 0f ? GetColor(RingColorName).ToVector4() : default, default, 0f, 0f, ring > 0f ? ring : 0f);
            }
            default:
                return new MaterialKey(ShaderKind.Unlit, RenderQueue, transparent, tex, impact, default, default, 0f, 0f, 0f);
        }
    }

    /// <summary>A toggle's weight: its float (1 when absent) while its keyword is on, else 0.</summary>
    private float Weight(string name)
        => FindKeyword(name) >= 0 ? Mathf.Clamp01(Find(name, PropKind.Float) is var i and >= 0 ? props[i].Float : 1f) : 0f;
}

/// <summary>The drawing state of a material, less its base colour.</summary>
/// <remarks>
/// Toon: <see cref="Tint"/> is "_ColorDimExtra", <see cref="Highlight"/> "_FlatSpecularColor".
/// Ground shadow: <see cref="Tint"/> is the ring's colour. Unlit and fog draw alike.
/// </remarks>
internal readonly record struct MaterialKey(
    ShaderKind Kind, int Queue, bool Transparent, Texture2D? Texture, float TextureImpact,
    Vector4 Tint, Vector4 Highlight, float CelExtra, float SpecularWeight, float Ring);
