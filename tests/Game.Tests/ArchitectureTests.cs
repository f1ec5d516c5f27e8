/*
 * Checks the layering of the game's namespaces against its compiled assembly. GameReferences.Read
 * walks the metadata and IL and returns, for each top-level type, the namespaces of the same
 * assembly that it refers to. BackReferences gives both ends a layer through LayerOf and keeps the
 * pairs that point upwards, which the tests compare with Allowed. Further tests guard the check
 * itself: that each namespace has a layer, that a made-up violation is caught, and that the reader
 * finds known references.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Bowhold.Game.Battlefield;

namespace Bowhold.Game.Tests;

/// <summary>
/// The game's folders are layers: a type may use its own layer and the layers below it, never one above.
/// The references are read from the compiled assembly (signatures, bodies, attributes), so a fully
/// qualified use counts as much as a using directive; constants and nameof leave no trace there.
/// </summary>
public class ArchitectureTests
{
    /// <summary>Bottom-up. The rules know nothing of how they are shown; the battlefield puts everything together.</summary>
    internal static readonly (string Prefix, int Layer)[] Layers =
    [
        ("Bowhold.Game.Rules", 0),
        ("Bowhold.Game.Content", 1),
        ("Bowhold.Game.Feedback", 2),
        ("Bowhold.Game.Comfort", 3),
        ("Bowhold.Game.Screens", 4),
        ("Bowhold.Game.Battlefield", 5),
        ("Bowhold.Game.Autoplay", 6),
        ("Bowhold.Game.Replay", 6),
        ("Bowhold.Game.Bench", 7),
        ("Bowhold.Game.Session", 7),
    ];

    /// <summary>
    /// Back-references let through, each with why it is there: "type -> namespace it reaches up to". There
    /// are none; one that cannot be avoided is listed here with its reason, and the test says when it is gone.
    /// </summary>
    internal static readonly Dictionary<string, string> Allowed = new()
    {
    };

    /// <summary>
    /// Needed because BackReferences skips a namespace without a layer: a new folder missing from
    /// Layers would otherwise go unchecked.
    /// </summary>
    [Fact]
    public void Every_game_namespace_has_a_layer()
    {
        // GameSetup serves here just to find the game's assembly.
        var unplaced = GameReferences.Read(typeof(GameSetup).Assembly).Keys
            .Select(t => t.Namespace).Distinct().Where(ns => LayerOf(ns) is null).ToList();
        Assert.True(unplaced.Count == 0, "no layer for: " + string.Join(", ", unplaced) + " (add it to ArchitectureTests.Layers)");
    }

    [Fact]
    public void No_layer_references_a_layer_above_it_except_the_listed_back_references()
    {
        var found = BackReferences(GameReferences.Read(typeof(GameSetup).Assembly));

        // Compared in both directions: a new upward reference fails, and so does an entry in
        // Allowed that no longer matches one.
        var unlisted = found.Where(r => !Allowed.ContainsKey(r)).ToList();
        var stale = Allowed.Keys.Where(k => !found.Contains(k)).ToList();
        Assert.True(unlisted.Count == 0, "references up a layer:\n  " + string.Join("\n  ", unlisted));
        Assert.True(stale.Count == 0, "listed back-references that are gone (remove them from Allowed):\n  " + string.Join("\n  ", stale));
    }

    [Fact]
    public void A_rule_type_reaching_up_to_the_screens_is_caught()
    {
        // Rules (0) to Screens (4) points up and must be reported. Screens to Rules and Comfort
        // points down, and Replay to Autoplay stays within layer 6, so those pass.
        var refs = new Dictionary<(string Namespace, string Type), HashSet<string>>
        {
            [("Bowhold.Game.Rules.Control", "GameManagager")] = ["Bowhold.Game.Rules.Battle", "Bowhold.Game.Screens"],
            [("Bowhold.Game.Screens", "PauseMenu")] = ["Bowhold.Game.Rules.Control", "Bowhold.Game.Comfort"],
            [("Bowhold.Game.Replay", "ReplayRecorder")] = ["Bowhold.Game.Autoplay"],
        };

        Assert.Equal(["Bowhold.Game.Rules.Control.GameManagager -> Bowhold.Game.Screens"], BackReferences(refs));
    }

    /// <summary>
    /// Guards against a reader that misses references, since with empty sets the layer test would
    /// pass without checking anything.
    /// </summary>
    [Fact]
    public void The_reader_sees_references_in_bodies_signatures_and_closures()
    {
        var refs = GameReferences.Read(typeof(GameSetup).Assembly);

        // GameSetup calls PlayerInput.Install in a body and takes GameOptions in a signature.
        Assert.Contains("Bowhold.Game.Comfort", refs[("Bowhold.Game.Battlefield", "GameSetup")]);
        // The battlefield's build runs in a lambda: its closure's references count for the builder.
        Assert.Contains("Bowhold.Game.Screens", refs[("Bowhold.Game.Battlefield", "BattlefieldBuilder")]);
        Assert.Contains("Bowhold.Game.Rules.Control", refs[("Bowhold.Game.Battlefield", "BattlefieldBuilder")]);
    }

    /// <summary>
    /// Matches a prefix exactly or followed by a dot, so Bowhold.Game.Rules.Battle is in layer 0
    /// while a name such as Bowhold.Game.RulesExtra is not. Null means no layer. No prefix in the
    /// table lies inside another, so the order of entries does not affect the result.
    /// </summary>
    private static int? LayerOf(string ns)
    {
        foreach (var (prefix, layer) in Layers)
            if (ns == prefix || ns.StartsWith(prefix + ".", StringComparison.Ordinal)) return layer;
        return null;
    }

    /// <summary>
    /// Reports a reference when both ends have a layer and the target's is strictly higher; equal
    /// layers may use each other. The strings have the form that Allowed uses as keys.
    /// </summary>
    private static HashSet<string> BackReferences(IReadOnlyDictionary<(string Namespace, string Type), HashSet<string>> refs)
    {
        var found = new HashSet<string>();
        foreach (var ((ns, type), targets) in refs)
        {
            int? from = LayerOf(ns);
            foreach (var target in targets)
                if (from is { } f && LayerOf(target) is { } t && t > f) found.Add($"{ns}.{type} -> {target}");
        }
        return found;
    }
}

/// <summary>Which of the assembly's own namespaces each of its top-level types refers to.</summary>
internal static class GameReferences
{
    /// <summary>
    /// Maps each opcode's value to its operand kind, taken from the runtime's own list by
    /// reflection. Two-byte opcodes have negative keys, as their value 0xFExx is held in a short:
    /// 0xFE01 is -511.
    /// </summary>
    private static readonly Dictionary<short, OperandType> OpCodeOperands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    /// <summary>
    /// The result holds plain strings and sets, so it stays usable after the reader is disposed.
    /// Generic types are keyed by their metadata name, which includes the number of type
    /// parameters.
    /// </summary>
    public static Dictionary<(string Namespace, string Type), HashSet<string>> Read(Assembly assembly)
    {
        using var pe = new PEReader(File.OpenRead(assembly.Location));
        var md = pe.GetMetadataReader();
        var result = new Dictionary<(string, string), HashSet<string>>();
        // This list includes nested types, closures among them, so each gets its own turn and
        // Collector need not descend into them.
        foreach (var handle in md.TypeDefinitions)
        {
            // Nested types have an empty namespace in metadata, so the outermost type supplies
            // both the namespace and the name to file under.
            var owner = Outermost(md, handle);
            var def = md.GetTypeDefinition(owner);
            string ns = md.GetString(def.Namespace);
            if (!ns.StartsWith("Bowhold.", StringComparison.Ordinal)) continue;
            var key = (ns, md.GetString(def.Name));
            // A type and the types nested in it share one set, whichever comes first.
            if (!result.TryGetValue(key, out var set)) result[key] = set = [];
            // Takes the nested type itself, not its owner, which has its own turn in the loop.
            new Collector(md, pe, set).Type(handle);
        }
        // Done at the end, when the sets are complete: a type's use of its own namespace is no
        // finding.
        foreach (var ((ns, _), set) in result) set.Remove(ns);
        return result;
    }

    /// <summary>
    /// Climbs from declaring type to declaring type until there is none; a top-level type comes
    /// back unchanged.
    /// </summary>
    private static TypeDefinitionHandle Outermost(MetadataReader md, TypeDefinitionHandle h)
    {
        while (md.GetTypeDefinition(h).GetDeclaringType() is { IsNil: false } outer) h = outer;
        return h;
    }

    /// <summary>
    /// Collects namespaces as a side effect of decoding. The signature decoder demands a result for
    /// each type it meets, so the provider methods return a dummy 0 that nobody reads; what counts
    /// is the decoder's call to GetTypeFromDefinition, which adds to the set.
    /// </summary>
    private sealed class Collector(MetadataReader md, PEReader pe, HashSet<string> into) : ISignatureTypeProvider<int, object?>
    {
        public void Type(TypeDefinitionHandle handle)
        {
            var def = md.GetTypeDefinition(handle);
            // Interfaces have no base type; Handle ignores the nil handle.
            Handle(def.BaseType);
            foreach (var i in def.GetInterfaceImplementations()) Handle(md.GetInterfaceImplementation(i).Interface);
            Attributes(def.GetCustomAttributes());
            foreach (var g in def.GetGenericParameters()) GenericParameter(g);
            foreach (var f in def.GetFields())
            {
                var field = md.GetFieldDefinition(f);
                // The decoded result is dropped on purpose, since decoding already reports the
                // types through the callbacks.
                field.DecodeSignature(this, null);
                Attributes(field.GetCustomAttributes());
            }
            foreach (var p in def.GetProperties())
            {
                var property = md.GetPropertyDefinition(p);
                property.DecodeSignature(this, null);
                Attributes(property.GetCustomAttributes());
            }
            // An event stores its type as a handle, not as a signature, so it goes straight to
            // Handle.
            foreach (var e in def.GetEvents()) Handle(md.GetEventDefinition(e).Type);
            foreach (var m in def.GetMethods()) Method(md.GetMethodDefinition(m));
        }

        private void Method(MethodDefinition method)
        {
            method.DecodeSignature(this, null);
            Attributes(method.GetCustomAttributes());
            foreach (var g in method.GetGenericParameters()) GenericParameter(g);
            // An address of 0 means there is no IL body, as with abstract and interface methods;
            // the signature above has been counted by then.
            if (method.RelativeVirtualAddress == 0) return;
            var body = pe.GetMethodBody(method.RelativeVirtualAddress);
            // Local variable types are in a separate signature, which is nil for a body without
            // locals.
            if (!body.LocalSignature.IsNil)
                md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(this, null);
            // Of the region kinds just catch names an exception type; a filter's code is part of
            // the IL read below.
            foreach (var region in body.ExceptionRegions)
                if (region.Kind == ExceptionRegionKind.Catch) Handle(region.CatchType);
            Il(body.GetILReader());
        }

        /// <summary>
        /// IL carries no instruction lengths, so each operand must be consumed at its exact size.
        /// One wrong size would make the following operand bytes read as opcodes.
        /// </summary>
        private void Il(BlobReader il)
        {
            while (il.RemainingBytes > 0)
            {
                short code = il.ReadByte();
                // 0xFE introduces a two-byte opcode: the bytes FE 01 become 0xFE01, which as a
                // short is -511, matching the table's key. The unchecked cast lets the value wrap
                // to negative.
                if (code == 0xFE) code = unchecked((short)(0xFE00 | il.ReadByte()));
                // Stops at an unknown opcode, because without its operand size the rest of the
                // body cannot be read reliably.
                if (!OpCodeOperands.TryGetValue(code, out var operand)) throw new InvalidDataException($"opcode {code:x} at {il.Offset} of {il.Length}");
                // Opcodes without an operand match no case, and the loop goes on to the next byte.
                switch (operand)
                {
                    case OperandType.InlineField:
                    case OperandType.InlineMethod:
                    case OperandType.InlineTok:
                    case OperandType.InlineType:
                        // These four kinds hold a 4-byte metadata token for a field, method or
                        // type, which Handle resolves to its types.
                        Handle(MetadataTokens.EntityHandle(il.ReadInt32()));
                        break;
                    case OperandType.InlineSig:
                    case OperandType.InlineString:
                    case OperandType.InlineI:
                    case OperandType.InlineBrTarget:
                    case OperandType.ShortInlineR:
                        il.Offset += 4;
                        break;
                    case OperandType.InlineI8:
                    case OperandType.InlineR:
                        il.Offset += 8;
                        break;
                    case OperandType.InlineVar:
                        il.Offset += 2;
                        break;
                    case OperandType.ShortInlineBrTarget:
                    case OperandType.ShortInlineI:
                    case OperandType.ShortInlineVar:
                        il.Offset += 1;
                        break;
                    case OperandType.InlineSwitch:
                        // A switch stores its number of targets and then 4 bytes per target: 3
                        // targets take 4 + 12 = 16 bytes, the first 4 consumed by this read.
                        int targets = il.ReadInt32();
                        il.Offset += 4 * targets;
                        break;
                }
            }
        }

        private void Attributes(CustomAttributeHandleCollection attributes)
        {
            // An attribute names its type through its constructor, so handling that counts the
            // attribute's own type.
            foreach (var a in attributes) Handle(md.GetCustomAttribute(a).Constructor);
        }

        private void GenericParameter(GenericParameterHandle g)
        {
            foreach (var c in md.GetGenericParameter(g).GetConstraints()) Handle(md.GetGenericParameterConstraint(c).Type);
        }

        /// <summary>
        /// Resolves a handle to the types behind it, calling itself where one handle wraps another.
        /// Kinds not listed add nothing, notably type references, which point outside this
        /// assembly.
        /// </summary>
        private void Handle(EntityHandle handle)
        {
            if (handle.IsNil) return;
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition:
                    GetTypeFromDefinition(md, (TypeDefinitionHandle)handle, 0);
                    break;
                case HandleKind.TypeSpecification:
                    // Covers constructed types such as generic instantiations and arrays; the
                    // decoder calls back for each type inside.
                    md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null);
                    break;
                case HandleKind.MethodDefinition:
                    var method = md.GetMethodDefinition((MethodDefinitionHandle)handle);
                    // Counts the declaring type alone; the method's signature is counted for that
                    // type when Type visits it.
                    GetTypeFromDefinition(md, method.GetDeclaringType(), 0);
                    break;
                case HandleKind.FieldDefinition:
                    GetTypeFromDefinition(md, md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType(), 0);
                    break;
                case HandleKind.MemberReference:
                    var member = md.GetMemberReference((MemberReferenceHandle)handle);
                    // The parent can be a generic instantiation of one of the assembly's own
                    // types, so its type arguments are counted too.
                    Handle(member.Parent);
                    // Method and field signatures have different formats, so the kind must be
                    // checked before decoding.
                    if (member.GetKind() == MemberReferenceKind.Method) member.DecodeMethodSignature(this, null);
                    else member.DecodeFieldSignature(this, null);
                    break;
                case HandleKind.MethodSpecification:
                    var instantiation = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                    // A generic method call has two parts: the method itself, then the type
                    // arguments decoded below.
                    Handle(instantiation.Method);
                    instantiation.DecodeSignature(this, null);
                    break;
            }
        }

        public int GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            // Goes through the outermost type because a nested one would add an empty namespace.
            // Every namespace in the set enters it here.
            var outer = md.GetTypeDefinition(Outermost(md, handle));
            into.Add(md.GetString(outer.Namespace));
            return 0;
        }

        /// <summary>
        /// Types from other assemblies are left out, so the engine's namespaces do not appear in
        /// the result.
        /// </summary>
        public int GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => 0;
        public int GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind)
        {
            // Goes back through Handle, so the types inside a nested specification are counted as
            // well.
            Handle(handle);
            return 0;
        }

        public int GetPrimitiveType(PrimitiveTypeCode typeCode) => 0;
        /// <summary>
        /// By the time this and the following methods are called, the decoder has already reported
        /// the element types or type arguments, so nothing is left to add.
        /// </summary>
        public int GetSZArrayType(int elementType) => 0;
        public int GetArrayType(int elementType, ArrayShape shape) => 0;
        public int GetByReferenceType(int elementType) => 0;
        public int GetPointerType(int elementType) => 0;
        public int GetPinnedType(int elementType) => 0;
        public int GetGenericInstantiation(int genericType, ImmutableArray<int> typeArguments) => 0;
        public int GetGenericMethodParameter(object? genericContext, int index) => 0;
        public int GetGenericTypeParameter(object? genericContext, int index) => 0;
        public int GetFunctionPointerType(MethodSignature<int> signature) => 0;
        public int GetModifiedType(int modifier, int unmodifiedType, bool isRequired) => 0;
    }
}
