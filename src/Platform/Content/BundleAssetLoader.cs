/*
 * Turns the manifest entries of one decoded bundle into asset objects, each built at most once and
 * kept by name. LoadAll, data references, controller clips, sprite and material pictures and the
 * nested resolver lead to Build, which guards against cycles, calls Create for the entry's type
 * and ties the result to the bundle's AssetLife. Create may come back to Build through Resolve,
 * FindClip or a picture lookup, so construction recurses along the names assets use. Resolve also
 * converts an asset to the type its user asks for and keeps that conversion. These paths share the
 * dictionaries and sets below, which have no lock of their own; AssetBundle calls LoadAll under
 * its gate.
 */
using Newtonsoft.Json.Linq;
using Platform.Animation;
using Platform.Json;

namespace Platform.Content;

/// <summary>
/// Builds the assets of one bundle in manifest order. "{"$ref":"name"}" inside a data payload resolves to
/// another asset of the same bundle (built on first use, so the order of definition does not matter);
/// "$type" must name a registered type. Any failure fails the whole load.
/// </summary>
internal sealed class BundleAssetLoader
{
    private readonly AssetBundle _bundle;
    private readonly DecodedBundle _decoded;
    private readonly BundleTypeRegistry _types;
    /// <summary>
    /// May be null; Resolve then has only the asset itself and MediaAssets to satisfy a requested
    /// type.
    /// </summary>
    private readonly BundleAssetConverter? _converter;
    /// <summary>
    /// The same object AssetBundle kills in Unload(true), so whatever is tracked with it goes
    /// absent together.
    /// </summary>
    private readonly AssetLife _life;
    private readonly Dictionary<string, BundleManifestAsset> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleAsset> _built = new(StringComparer.Ordinal);
    /// <summary>
    /// Names whose Create has begun but not returned a result; Build meeting one again means a
    /// cycle.
    /// </summary>
    private readonly HashSet<string> _building = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by asset and requested type together, because one asset may be wanted as several
    /// types, each with its own converted object.
    /// </summary>
    private readonly Dictionary<(BundleAsset, Type), object> _converted = [];
    /// <summary>
    /// Keyed by the asset alone, so a conversion that comes back to the same asset is refused even
    /// when it asks for another type.
    /// </summary>
    private readonly HashSet<BundleAsset> _converting = [];
    /// <summary>
    /// Only the white textures made for names without a picture entry. Decoded pictures are kept in
    /// _built as TextureAsset instead.
    /// </summary>
    private readonly Dictionary<string, Rendering.Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly JsonFieldReader _reader;
    private readonly OwnAssetResolver _own;

    public BundleAssetLoader(AssetBundle bundle, DecodedBundle decoded, BundleTypeRegistry types, BundleAssetConverter? converter, AssetLife life)
    {
        _bundle = bundle;
        _decoded = decoded;
        _types = types;
        _converter = converter;
        _life = life;
        foreach (BundleManifestAsset asset in decoded.Manifest.assets)
        {
            // Add throws on a duplicate, so asset names must be unique within the manifest,
            // compared case-sensitively.
            _byName.Add(asset.name, asset);
        }
        // The two callbacks connect the JSON reader to this bundle: Types looks up type names in
        // the registry, and References sends each reference to Resolve, which may build another
        // asset in the middle of a read.
        _reader = new JsonFieldReader(new ReadOptions { Types = _types.Resolve, References = Resolve });
        _own = new OwnAssetResolver(this);
    }

    /// <summary>Resolves names against this bundle's assets.</summary>
    public Templates.IAssetResolver Own => _own;

    public IReadOnlyList<BundleAsset> LoadAll()
    {
        var result = new List<BundleAsset>(_decoded.Manifest.assets.Count);
        foreach (BundleManifestAsset asset in _decoded.Manifest.assets)
        {
            // The result keeps manifest order even when build order differs. With a before b and a
            // referring to b, b is finished first inside Build(a), and the loop then takes it from
            // _built.
            result.Add(Build(asset));
        }
        return result.AsReadOnly();
    }

    private BundleAsset Build(BundleManifestAsset entry)
    {
        if (_built.TryGetValue(entry.name, out BundleAsset? done))
        {
            return done;
        }
        // If a refers to b and b to a, Build(a) adds a, Build(b) adds b, and the nested Build(a)
        // finds nothing in _built and fails to add a again. Without this check the recursion would
        // not end.
        if (!_building.Add(entry.name))
        {
            throw new BundleFormatException($"Asset \"{entry.name}\" of {_bundle.Name} refers to itself through $ref.");
        }
        BundleAsset asset;
        try
        {
            asset = Create(entry);
        }
        catch (JsonMappingException e)
        {
            // Adds the asset and bundle names, which the mapper's message need not contain, and
            // gives callers of the load the documented exception type.
            throw new BundleFormatException($"Asset \"{entry.name}\" of {_bundle.Name}: {e.Message}", e);
        }
        // The name enters _built only after Create has returned, so a lookup there yields a
        // finished asset and never a partial one.
        _building.Remove(entry.name);
        _built.Add(entry.name, asset);
        BundleAsset.Track(asset, _life);
        if (asset is DataAsset data)
        {
            // Resolve hands out the bare value rather than its DataAsset, so the value needs its
            // own tie to the bundle's life to test as absent after unloading.
            BundleAsset.Track(data.Value, _life);
        }
        return asset;
    }

    /// <summary>
    /// A sprite naming a texture is a rect inside it; sprites naming the same texture share it: the bundle's picture
    /// of that name, or else one plain white texture.
    /// </summary>
    private SpriteAsset CreateSprite(BundleManifestAsset entry)
    {
        SpritePayload sprite = JsonMapper.FromJson<SpritePayload>(JsonDocumentNode.FromToken(_decoded.Json[entry.file]));
        // Without a texture the sprite is a plain square, and the size, rect and pivot in its
        // payload are neither checked nor used.
        if (string.IsNullOrEmpty(sprite.texture))
        {
            return new SpriteAsset(entry.name, _bundle, _life);
        }
        int tw = sprite.textureWidth;
        int th = sprite.textureHeight;
        // Checked before tw * th sizes a pixel array further down.
        if (tw <= 0 || th <= 0 || tw > Rendering.Texture2D.MaxSide || th > Rendering.Texture2D.MaxSide)
        {
            throw new BundleFormatException($"Sprite \"{entry.name}\" of {_bundle.Name} names texture \"{sprite.texture}\" of size {tw} x {th}, outside 1..{Rendering.Texture2D.MaxSide}.");
        }
        var rect = new Rect(sprite.x, sprite.y, sprite.width, sprite.height);
        // The edges count as inside: (0, 0) is the lower-left corner of the rect and (1, 1) the
        // upper-right.
        if (!(float.IsFinite(sprite.pivotX) && float.IsFinite(sprite.pivotY) && sprite.pivotX is >= 0f and <= 1f && sprite.pivotY is >= 0f and <= 1f))
        {
            // The invariant culture keeps a decimal point in the message whatever the machine's
            // language.
            throw new BundleFormatException(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Sprite \"{entry.name}\" of {_bundle.Name} has the pivot ({sprite.pivotX}, {sprite.pivotY}), outside its rect."));
        }
        var pivot = new Vector2(sprite.pivotX, sprite.pivotY);
        // Stated as what must hold and then negated, so a NaN, which fails every comparison here,
        // is refused too. In a 64 x 64 texture, x 32 with width 32 ends at 64 and passes; x 40
        // with width 32 ends at 72 and fails.
        if (!(rect.Width > 0f && rect.Height > 0f && rect.X >= 0f && rect.Y >= 0f && rect.XMax <= tw && rect.YMax <= th))
        {
            throw new BundleFormatException($"Sprite \"{entry.name}\" of {_bundle.Name} has the rect {rect}, not a positive area inside its {tw} x {th} texture.");
        }
        // A name held by an entry of another type does not count as a picture and leads to the
        // white texture below.
        if (_byName.TryGetValue(sprite.texture, out BundleManifestAsset? pictureEntry) && pictureEntry.type == BundleAssetTypes.Texture)
        {
            Rendering.Texture2D picture = ((TextureAsset)Build(pictureEntry)).Texture;
            // The rect was checked against the declared size, so that size must equal the real one
            // for the rect to lie inside the picture.
            if (picture.Width != tw || picture.Height != th)
            {
                throw new BundleFormatException($"Sprite \"{entry.name}\" of {_bundle.Name} gives texture \"{sprite.texture}\" the size {tw} x {th}; its picture is {picture.Width} x {picture.Height}.");
            }
            return new SpriteAsset(entry.name, _bundle, _life, picture, rect, pivot);
        }
        if (_textures.TryGetValue(sprite.texture, out Rendering.Texture2D? texture))
        {
            // The first sprite to name a texture fixes its size. After one gives 256 x 128,
            // another giving 256 x 256 fails the load.
            if (texture.Width != tw || texture.Height != th)
            {
                throw new BundleFormatException($"Sprite \"{entry.name}\" of {_bundle.Name} gives texture \"{sprite.texture}\" the size {tw} x {th}; another sprite gave it {texture.Width} x {texture.Height}.");
            }
        }
        else
        {
            // A texture without a picture in the bundle is plain white, so a tinted sprite shows its tint.
            texture = new Rendering.Texture2D(tw, th) { Name = sprite.texture };
            var white = new Rendering.Color32[tw * th];
            Array.Fill(white, new Rendering.Color32(255, 255, 255, 255));
            texture.SetPixels32(white);
            // Build tracks only the asset it gets back, so the texture behind it is tracked here.
            BundleAsset.Track(texture, _life);
            _textures.Add(sprite.texture, texture);
        }
        return new SpriteAsset(entry.name, _bundle, _life, texture, rect, pivot);
    }

    /// <summary>A material naming a texture shows the bundle's picture of that name, which must be there.</summary>
    private MaterialAsset CreateMaterial(BundleManifestAsset entry)
    {
        MaterialPayload material = JsonMapper.FromJson<MaterialPayload>(JsonDocumentNode.FromToken(_decoded.Json[entry.file]));
        if (string.IsNullOrEmpty(material.texture))
        {
            return new MaterialAsset(entry.name, _bundle, _life);
        }
        // Unlike a sprite, a material gets no white substitute: a missing name or an entry of
        // another type fails the load.
        if (!_byName.TryGetValue(material.texture, out BundleManifestAsset? pictureEntry) || pictureEntry.type != BundleAssetTypes.Texture)
        {
            throw new BundleFormatException($"Material \"{entry.name}\" of {_bundle.Name} shows the texture \"{material.texture}\", which is no picture of the bundle.");
        }
        return new MaterialAsset(entry.name, _bundle, _life, ((TextureAsset)Build(pictureEntry)).Texture);
    }

    private BundleAsset Create(BundleManifestAsset entry)
    {
        byte[] bytes = _decoded.Entries[entry.file];
        switch (entry.type)
        {
            case BundleAssetTypes.Data:
                JToken token = _decoded.Json[entry.file];
                // The key must match exactly and hold a JSON string; a number or null there is
                // refused like a missing key.
                if (token is not JObject obj || !obj.TryGetValue("$type", StringComparison.Ordinal, out JToken? typeToken)
                    || typeToken.Type != JTokenType.String)
                {
                    throw new BundleFormatException($"Asset \"{entry.name}\" of {_bundle.Name} is not an object with a \"$type\".");
                }
                string typeName = (string)typeToken!;
                Type type = _types.Resolve(typeName)
                    ?? throw new BundleFormatException($"Asset \"{entry.name}\" of {_bundle.Name} names the unregistered type \"{typeName}\".");
                // References in obj are resolved during this call, while this entry's name is
                // still in _building; that is how a cycle is noticed.
                object value = _reader.Create(obj, type);
                return new DataAsset(entry.name, _bundle, _life, value);
            case BundleAssetTypes.Text:
                return new TextAsset(entry.name, _bundle, _life, bytes, BundleDecoder.Text(bytes, entry.file));
            case BundleAssetTypes.Bytes:
                // The asset holds the very array looked up above, not a copy.
                return new BytesAsset(entry.name, _bundle, _life, bytes);
            case BundleAssetTypes.Template:
                return new TemplateAsset(entry.name, _bundle, _life, BundleDecoder.Text(bytes, entry.file));
            case BundleAssetTypes.Sprite:
                return CreateSprite(entry);
            case BundleAssetTypes.Texture:
                var texture = new Rendering.Texture2D(1, 1) { Name = entry.name };
                if (!texture.LoadImage(bytes))
                {
                    throw new BundleFormatException($"Texture \"{entry.name}\" of {_bundle.Name} is not a readable PNG picture of at most {Rendering.Texture2D.MaxSide} pixels a side.");
                }
                BundleAsset.Track(texture, _life);
                return new TextureAsset(entry.name, _bundle, _life, texture);
            case BundleAssetTypes.Material:
                return CreateMaterial(entry);
            case BundleAssetTypes.Mesh:
                MeshPayload mesh = JsonMapper.FromJson<MeshPayload>(JsonDocumentNode.FromToken(_decoded.Json[entry.file]));
                if (mesh.vertices == null || mesh.triangles == null)
                {
                    throw new BundleFormatException($"Mesh \"{entry.name}\" of {_bundle.Name} lacks its vertex or triangle list.");
                }
                // Nine numbers make three vertices; ten are refused. The divisions by 3 below rely
                // on this.
                if (mesh.vertices.Length % 3 != 0)
                {
                    throw new BundleFormatException($"Mesh \"{entry.name}\" of {_bundle.Name} has a vertex list that is not x, y, z triples.");
                }
                if (Array.Exists(mesh.vertices, v => !float.IsFinite(v)))
                {
                    throw new BundleFormatException($"Mesh \"{entry.name}\" of {_bundle.Name} has a vertex coordinate that is not finite.");
                }
                if (Rendering.Mesh.TriangleFault(mesh.triangles, mesh.vertices.Length / 3) is { } fault)
                {
                    throw new BundleFormatException($"Mesh \"{entry.name}\" of {_bundle.Name} is refused: {fault}.");
                }
                float[] colors = mesh.colors ?? [];
                // Missing or empty colours mean none. Otherwise nine coordinates, being three
                // vertices, need exactly 9 / 3 * 4 = 12 numbers.
                if (colors.Length != 0 && (colors.Length != mesh.vertices.Length / 3 * 4 || Array.Exists(colors, c => !float.IsFinite(c))))
                {
                    throw new BundleFormatException($"Mesh \"{entry.name}\" of {_bundle.Name} has vertex colours that are not one finite r, g, b, a per vertex.");
                }
                return new MeshAsset(entry.name, _bundle, _life, mesh.vertices, mesh.triangles, colors);
            case BundleAssetTypes.AudioClip:
                AudioClipPayload clip = JsonMapper.FromJson<AudioClipPayload>(JsonDocumentNode.FromToken(_decoded.Json[entry.file]));
                // Zero seconds is allowed. NaN is not below 0, so the finite test is what stops
                // it.
                if (!float.IsFinite(clip.seconds) || clip.seconds < 0)
                {
                    throw new BundleFormatException($"Audio clip \"{entry.name}\" of {_bundle.Name} has an invalid length.");
                }
                return new AudioClipAsset(entry.name, _bundle, _life, clip.seconds);
            case BundleAssetTypes.AnimationClip:
                return new AnimationClipAsset(entry.name, _bundle, _life, AnimationContent.ReadClip(BundleDecoder.Text(bytes, entry.file), entry.name));
            case BundleAssetTypes.AnimatorController:
                // FindClip goes through Build, so a clip named by several controllers is one
                // shared object.
                return new AnimatorControllerAsset(entry.name, _bundle, _life,
                    AnimationContent.ReadController(BundleDecoder.Text(bytes, entry.file), entry.name, FindClip));
            default:
                throw new BundleFormatException($"Asset \"{entry.name}\" of {_bundle.Name} has unknown type \"{entry.type}\".");
        }
    }

    /// <summary>A clip asset of this bundle by name, for a controller's states; null when there is none.</summary>
    private AnimationClip? FindClip(string name) =>
        _byName.TryGetValue(name, out BundleManifestAsset? entry) && entry.type == BundleAssetTypes.AnimationClip
            ? ((AnimationClipAsset)Build(entry)).Clip
            : null;

    /// <summary>
    /// Serves both references in data payloads and OwnAssetResolver. It tries the asset itself,
    /// then an earlier conversion, then a new one; it returns a non-null object of the requested
    /// type or throws.
    /// </summary>
    private object? Resolve(string name, Type requested, string path)
    {
        if (!_byName.TryGetValue(name, out BundleManifestAsset? entry))
        {
            throw new JsonMappingException($"{path}: no asset named \"{name}\" in this bundle.");
        }
        BundleAsset asset = Build(entry);
        // A data asset stands for its value, so a field of the game's own type receives the object
        // directly.
        object candidate = asset is DataAsset data ? data.Value : asset;
        if (requested.IsInstanceOfType(candidate))
        {
            return candidate;
        }
        if (_converted.TryGetValue((asset, requested), out object? known))
        {
            return known;
        }
        // The converter receives _own and can come back here: converting template a may need b,
        // which names a again.
        if (!_converting.Add(asset))
        {
            throw new JsonMappingException($"{path}: asset \"{name}\" refers to itself through the assets it names.");
        }
        object? converted;
        try
        {
            // The converter is asked only when MediaAssets has no answer.
            converted = MediaAssets.ToEngineObject(asset, requested) ?? _converter?.Invoke(asset, requested, _own);
        }
        finally
        {
            // Runs on failure too, so a later attempt is not mistaken for a cycle.
            _converting.Remove(asset);
        }
        if (converted == null || !requested.IsInstanceOfType(converted))
        {
            throw new JsonMappingException($"{path}: asset \"{name}\" ({entry.type}) cannot be used as {requested.Name}.");
        }
        // Stored only after the type check, so repeated requests for the same pair share one
        // accepted object.
        _converted.Add((asset, requested), converted);
        BundleAsset.Track(converted, _life);
        return converted;
    }

    /// <summary>
    /// The assets of this bundle by the kind a template names them with: "sprite", "mesh", "material",
    /// "audioclip", "animator", "clip" or "template"; the asset must be of that kind.
    /// </summary>
    private sealed class OwnAssetResolver(BundleAssetLoader loader) : Templates.IAssetResolver
    {
        public bool TryResolve(string kind, string name, Type expectedType, out object? asset, out string error)
        {
            asset = null;
            string? type = kind switch
            {
                "sprite" => BundleAssetTypes.Sprite,
                "mesh" => BundleAssetTypes.Mesh,
                "material" => BundleAssetTypes.Material,
                "audioclip" => BundleAssetTypes.AudioClip,
                Templates.ResourceAssetResolver.AnimatorKind => BundleAssetTypes.AnimatorController,
                Templates.ResourceAssetResolver.ClipKind => BundleAssetTypes.AnimationClip,
                "template" => BundleAssetTypes.Template,
                _ => null,
            };
            // The kind must match as well as the name: asking for a sprite by a mesh's name
            // reports that there is no such sprite.
            if (type == null || !loader._byName.TryGetValue(name, out BundleManifestAsset? entry) || entry.type != type)
            {
                error = $"no {kind} '{name}' in bundle {loader._bundle.Name}";
                return false;
            }

            // A template is requested as a SceneObject whatever expectedType says, so the caller
            // receives that object and not an instance of its expected type.
            Type requested = type == BundleAssetTypes.Template ? typeof(SceneObject) : expectedType;
            try
            {
                // There is no JSON path here, so the bundle's name takes its place at the start of
                // error messages.
                asset = loader.Resolve(name, requested, loader._bundle.Name);
            }
            catch (JsonMappingException e)
            {
                error = e.Message;
                return false;
            }

            error = "";
            return true;
        }
    }
}
