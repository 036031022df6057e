using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace ContentTool.Tests;

/// <summary>
/// The tool shares data and rules with the game through the contract; the game assembly itself it
/// uses only to load a pack on a host readied as the game readies one, so that scenes and templates
/// load with the game's own components.
/// </summary>
public sealed class GameReferenceTests
{
    private static readonly string[] LoadingEntry = ["GameContent", "GameContent::Configure", "GameContent::Store"];

    [Fact]
    public void The_tool_uses_the_game_assembly_only_to_load_a_pack_on_a_game_host()
    {
        string game = typeof(GameContent).Assembly.GetName().Name!;
        using var pe = new PEReader(File.OpenRead(typeof(PackValidator).Assembly.Location));
        List<string> used = GameReferences(pe.GetMetadataReader(), game);

        Assert.Contains("GameContent::Configure", used);
        string[] others = used.Except(LoadingEntry, StringComparer.Ordinal).ToArray();
        Assert.True(others.Length == 0,
            $"ContentTool references {string.Join(", ", others)} of {game}: what the tool shares with the game belongs in Gravelmoor.Contracts; "
            + "the game assembly is only for loading a pack on a game host (GameContent.Configure, GameContent.Store).");
    }

    /// <summary>The types of the game assembly the metadata references ("Namespace.Type", nested "Outer/Inner") and their members ("Type::Member").</summary>
    private static List<string> GameReferences(MetadataReader md, string game)
    {
        var names = new Dictionary<TypeReferenceHandle, string>();
        foreach (TypeReferenceHandle handle in md.TypeReferences)
        {
            if (OfAssembly(md, handle, game))
            {
                names[handle] = Name(md, handle);
            }
        }

        var used = names.Values.ToList();
        foreach (MemberReferenceHandle handle in md.MemberReferences)
        {
            MemberReference member = md.GetMemberReference(handle);
            TypeReferenceHandle? parent = member.Parent.Kind switch
            {
                HandleKind.TypeReference => (TypeReferenceHandle)member.Parent,
                HandleKind.TypeSpecification => GenericOf(md, (TypeSpecificationHandle)member.Parent),
                _ => null,
            };
            if (parent is { } type && names.TryGetValue(type, out string? owner))
            {
                used.Add(owner + "::" + md.GetString(member.Name));
            }
        }

        return used.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>Whether the type (or the type it is nested in) resolves to the assembly named game.</summary>
    private static bool OfAssembly(MetadataReader md, TypeReferenceHandle handle, string game)
    {
        EntityHandle scope = md.GetTypeReference(handle).ResolutionScope;
        while (scope.Kind == HandleKind.TypeReference)
        {
            scope = md.GetTypeReference((TypeReferenceHandle)scope).ResolutionScope;
        }

        return scope.Kind == HandleKind.AssemblyReference
            && md.GetString(md.GetAssemblyReference((AssemblyReferenceHandle)scope).Name) == game;
    }

    private static string Name(MetadataReader md, TypeReferenceHandle handle)
    {
        TypeReference type = md.GetTypeReference(handle);
        string name = md.GetString(type.Name);
        if (type.ResolutionScope.Kind == HandleKind.TypeReference)
        {
            return Name(md, (TypeReferenceHandle)type.ResolutionScope) + "/" + name;
        }

        string space = md.GetString(type.Namespace);
        return space.Length == 0 ? name : space + "." + name;
    }

    /// <summary>The generic type of an instantiation ("List`1" of "List&lt;Card&gt;"), when it is a referenced type.</summary>
    private static TypeReferenceHandle? GenericOf(MetadataReader md, TypeSpecificationHandle handle)
    {
        BlobReader blob = md.GetBlobReader(md.GetTypeSpecification(handle).Signature);
        if (blob.ReadSignatureTypeCode() != SignatureTypeCode.GenericTypeInstance)
        {
            return null;
        }

        blob.ReadSignatureTypeCode();
        EntityHandle generic = blob.ReadTypeHandle();
        return generic.Kind == HandleKind.TypeReference ? (TypeReferenceHandle)generic : null;
    }
}
