/*
 * Enforces the layering rule by scanning the compiled game assembly instead of its source.
 * TypeReferences.From walks the type definitions, gathers handles from signatures through
 * Collector and from method bodies through Tokens and AddToken, then folds each handle to its
 * outermost type's name. The result is a set of name pairs, which the tests filter by namespace. A
 * second test proves that the scanner finds known references, since an empty scan would satisfy
 * the layering test.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Ridgerunner.Tests.Core;

/// <summary>
/// <c>core/</c> is the ground floor: it may use the engine and the .NET library but no game folder built on top
/// of it. Reads the game assembly's metadata and IL, so a reference hidden in a method body, a lambda or a local
/// counts as much as one in a signature.
/// </summary>
public sealed class CoreLayerTests
{
    private const string Core = "Ridgerunner.Core";

    /// <summary>
    /// Matched by equality with the whole namespace, so a namespace nested under one of these needs
    /// its own entry.
    /// </summary>
    private static readonly string[] Above =
        ["Ridgerunner.Vehicle", "Ridgerunner.Race", "Ridgerunner.Frontend", "Ridgerunner.Services", "Ridgerunner.Tools"];

    [Fact]
    public void Core_names_nothing_from_the_folders_above_it()
    {
        // GameSettings serves only to locate the game assembly on disk.
        var offences = TypeReferences.From(typeof(GameSettings).Assembly.Location)
            .Where(r => NamespaceOf(r.From) == Core && Above.Contains(NamespaceOf(r.To)))
            .Select(r => $"{r.From} -> {r.To}")
            .Distinct().Order().ToList();
        Assert.True(offences.Count == 0, "core/ reaches up:\n" + string.Join("\n", offences));
    }

    [Fact]
    public void The_scanner_sees_references_in_signatures_and_in_bodies()
    {
        // A sanity check on the scanner itself, on references known to exist: the boot loader names the usage-event
        // door only inside a method body, the car controller names its wheels in fields.
        var refs = TypeReferences.From(typeof(GameSettings).Assembly.Location).ToHashSet();
        Assert.Contains(new TypeReferences.Reference("Ridgerunner.Core.LoadDynamicData", typeof(UsageEvents).FullName!), refs);
        Assert.Contains(refs, r => r.From == typeof(CarControl).FullName && r.To == typeof(WheelPhysics).FullName);
    }

    private static string NamespaceOf(string fullName)
    {
        // "Ridgerunner.Core.LoadDynamicData" gives "Ridgerunner.Core"; a name without a dot is in
        // the global namespace and gives an empty string.
        int dot = fullName.LastIndexOf('.');
        return dot < 0 ? "" : fullName[..dot];
    }
}

/// <summary>Every (outermost type, referenced outermost type) pair in an assembly's own types.</summary>
internal static class TypeReferences
{
    /// <summary>
    /// Value equality is what lets the hash set merge repeats and the tests look up a pair they
    /// build themselves.
    /// </summary>
    public readonly record struct Reference(string From, string To);

    /// <summary>
    /// Built by reflection over the public OpCodes fields. Two-byte opcodes have 0xFE as their high
    /// byte, so their short keys are negative; Tokens must form its lookup value the same way.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    public static IEnumerable<Reference> From(string assemblyPath)
    {
        // The PEReader owns the stream and closes it. The scan finishes before returning, and the
        // pairs hold plain strings, so the result outlives the reader.
        using var pe = new PEReader(File.OpenRead(assemblyPath));
        var md = pe.GetMetadataReader();
        var provider = new Collector();
        var found = new HashSet<Reference>();

        foreach (var th in md.TypeDefinitions)
        {
            // TypeDefinitions lists nested types as well, so code in a nested class, such as one
            // holding a lambda, counts towards the outermost type around it.
            string from = OuterName(md, th);
            var targets = new List<TypeDefinitionHandle>();
            var type = md.GetTypeDefinition(th);

            // The base type is nil for interfaces, which AddType ignores.
            AddType(md, provider, type.BaseType, targets);
            foreach (var ih in type.GetInterfaceImplementations()) AddType(md, provider, md.GetInterfaceImplementation(ih).Interface, targets);
            foreach (var fh in type.GetFields()) targets.AddRange(md.GetFieldDefinition(fh).DecodeSignature(provider, null));
            foreach (var ph in type.GetProperties())
            {
                var sig = md.GetPropertyDefinition(ph).DecodeSignature(provider, null);
                targets.AddRange(sig.ReturnType);
                foreach (var p in sig.ParameterTypes) targets.AddRange(p);
            }
            foreach (var mh in type.GetMethods())
            {
                var method = md.GetMethodDefinition(mh);
                var sig = method.DecodeSignature(provider, null);
                targets.AddRange(sig.ReturnType);
                foreach (var p in sig.ParameterTypes) targets.AddRange(p);
                // A zero address means there is no IL body, as with abstract methods. The
                // signature has already been collected by this point.
                if (method.RelativeVirtualAddress == 0) continue;
                var body = pe.GetMethodBody(method.RelativeVirtualAddress);
                // Locals have a separate signature, absent when the method declares none; asking
                // for a nil one would fail.
                if (!body.LocalSignature.IsNil)
                    foreach (var l in md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(provider, null)) targets.AddRange(l);
                foreach (var token in Tokens(body.GetILBytes()!)) AddToken(md, provider, token, targets);
            }

            foreach (var t in targets)
            {
                string to = OuterName(md, t);
                // Compared after folding, so references between a type and its own nested types
                // are dropped.
                if (to != from) found.Add(new Reference(from, to));
            }
        }
        return found;
    }

    /// <summary>
    /// Nested types carry no namespace of their own in metadata, so the loop climbs to the
    /// outermost declaring type before reading one.
    /// </summary>
    private static string OuterName(MetadataReader md, TypeDefinitionHandle th)
    {
        var t = md.GetTypeDefinition(th);
        while (t.IsNested) { th = t.GetDeclaringType(); t = md.GetTypeDefinition(th); }
        string ns = md.GetString(t.Namespace);
        return ns.Length == 0 ? md.GetString(t.Name) : ns + "." + md.GetString(t.Name);
    }

    /// <summary>
    /// Keeps types defined in this assembly. A specification such as List&lt;CarControl&gt; is
    /// decoded and yields CarControl, while a plain reference to another assembly's type matches no
    /// case and is ignored.
    /// </summary>
    private static void AddType(MetadataReader md, Collector provider, EntityHandle h, List<TypeDefinitionHandle> into)
    {
        if (h.IsNil) return;
        switch (h.Kind)
        {
            case HandleKind.TypeDefinition: into.Add((TypeDefinitionHandle)h); break;
            case HandleKind.TypeSpecification:
                into.AddRange(md.GetTypeSpecification((TypeSpecificationHandle)h).DecodeSignature(provider, null)); break;
        }
    }

    /// <summary>
    /// Turns one IL token into the types it involves. A field or method defined here adds just its
    /// declaring type, because the types in its signature are recorded when that declaring type is
    /// scanned.
    /// </summary>
    private static void AddToken(MetadataReader md, Collector provider, int token, List<TypeDefinitionHandle> into)
    {
        var h = MetadataTokens.EntityHandle(token);
        switch (h.Kind)
        {
            case HandleKind.TypeDefinition:
            case HandleKind.TypeSpecification:
                AddType(md, provider, h, into); break;
            case HandleKind.FieldDefinition:
                into.Add(md.GetFieldDefinition((FieldDefinitionHandle)h).GetDeclaringType()); break;
            case HandleKind.MethodDefinition:
                into.Add(md.GetMethodDefinition((MethodDefinitionHandle)h).GetDeclaringType()); break;
            case HandleKind.MemberReference:
            {
                var m = md.GetMemberReference((MemberReferenceHandle)h);
                // The parent may be a constructed generic type, in which case its type arguments
                // are collected too.
                AddType(md, provider, m.Parent, into);
                // Field and method signatures are encoded differently, so the kind must pick the
                // decoder.
                if (m.GetKind() == MemberReferenceKind.Method)
                {
                    var sig = m.DecodeMethodSignature(provider, null);
                    into.AddRange(sig.ReturnType);
                    foreach (var p in sig.ParameterTypes) into.AddRange(p);
                }
                else into.AddRange(m.DecodeFieldSignature(provider, null));
                break;
            }
            case HandleKind.MethodSpecification:
            {
                var s = md.GetMethodSpecification((MethodSpecificationHandle)h);
                // A generic call wraps the underlying method, so recurse for that and then add the
                // type arguments: AddComponent<Loading>() yields Loading even if the method itself
                // lives in another assembly.
                AddToken(md, provider, MetadataTokens.GetToken(s.Method), into);
                foreach (var a in s.DecodeSignature(provider, null)) into.AddRange(a);
                break;
            }
        }
    }

    /// <summary>The metadata tokens an IL stream names (skipping string tokens and signatures of indirect calls).</summary>
    private static IEnumerable<int> Tokens(byte[] il)
    {
        // The offset must always land on an opcode. One wrong operand size would make operand
        // bytes read as instructions, giving false tokens or a failed dictionary lookup.
        int i = 0;
        while (i < il.Length)
        {
            // 0xFE announces a two-byte opcode: bytes FE 01 form 0xFE01 and advance the offset by
            // two, whereas 2A stands alone and advances it by one.
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: i += 8; break;
                // A switch holds a 4-byte count followed by that many 4-byte targets, so three
                // targets take 4 + 4 * 3 = 16 bytes.
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                    yield return BitConverter.ToInt32(il, i); i += 4; break;
                default: i += 4; break; // branch targets, 32-bit constants, strings, call-site signatures
            }
        }
    }

    /// <summary>Decodes a signature into the assembly's own types it mentions.</summary>
    private sealed class Collector : ISignatureTypeProvider<ImmutableArray<TypeDefinitionHandle>, object?>
    {
        /// <summary>
        /// An initialised empty array, not the default value: a default ImmutableArray throws when
        /// enumerated or appended to.
        /// </summary>
        private static readonly ImmutableArray<TypeDefinitionHandle> None = [];
        public ImmutableArray<TypeDefinitionHandle> GetPrimitiveType(PrimitiveTypeCode typeCode) => None;
        public ImmutableArray<TypeDefinitionHandle> GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => [handle];
        /// <summary>
        /// Types reached by reference belong to other assemblies, so they contribute nothing.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => None;
        public ImmutableArray<TypeDefinitionHandle> GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind)
            => reader.GetTypeSpecification(handle).DecodeSignature(this, context);
        /// <summary>
        /// Arrays, by-refs, pointers and pinned locals count as their element type.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetSZArrayType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetArrayType(ImmutableArray<TypeDefinitionHandle> elementType, ArrayShape shape) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetByReferenceType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetPointerType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetPinnedType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        /// <summary>
        /// Joins the generic type with its arguments: a Dictionary&lt;string, CarControl&gt; gives
        /// just CarControl, since the other two contribute none.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetGenericInstantiation(ImmutableArray<TypeDefinitionHandle> genericType, ImmutableArray<ImmutableArray<TypeDefinitionHandle>> typeArguments)
            => genericType.AddRange(typeArguments.SelectMany(a => a));
        public ImmutableArray<TypeDefinitionHandle> GetGenericMethodParameter(object? context, int index) => None;
        public ImmutableArray<TypeDefinitionHandle> GetGenericTypeParameter(object? context, int index) => None;
        public ImmutableArray<TypeDefinitionHandle> GetFunctionPointerType(MethodSignature<ImmutableArray<TypeDefinitionHandle>> signature)
            => signature.ReturnType.AddRange(signature.ParameterTypes.SelectMany(p => p));
        /// <summary>
        /// The modifier itself is left out; only the type it decorates counts.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetModifiedType(ImmutableArray<TypeDefinitionHandle> modifier, ImmutableArray<TypeDefinitionHandle> unmodifiedType, bool isRequired) => unmodifiedType;
    }
}
