/*
 * Scans one compiled assembly for uses of the watched libraries and returns them as LibraryUse
 * records. In opens the assembly with its PDB, Run walks the types, their methods and then the
 * custom attributes, and the findings go through Report into one shared list. Two signature
 * decoders serve the walk: SignatureLibraries tells which watched libraries a signature names,
 * SignatureNames how to print it. Source files come from the PDB, by method where it has debug
 * information and otherwise by type.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Grimhold.Architecture.Tests;

/// <summary>
/// One place where compiled code touches a library: the library's assembly, the source files the code can
/// come from (one for a method body; every file of the type for its fields, base types and attributes),
/// the member of ours that does it and the library member it reaches.
/// </summary>
public sealed record LibraryUse(string Library, IReadOnlyList<string> Files, string Site, string Target)
{
    public override string ToString() => $"{Site} [{string.Join(", ", Files.Select(Shorten))}] uses {Library}: {Target}";

    /// <summary>A source path relative to the repository, wherever it was checked out.</summary>
    public static string Shorten(string path)
    {
        // Slashes are made uniform before the comparison, which is case-sensitive. With the root
        // "/repo/", "/repo/src/A.cs" becomes "src/A.cs"; a path outside the root comes back whole.
        path = path.Replace('\\', '/');
        return path.StartsWith(SourceTree.Root, StringComparison.Ordinal) ? path[SourceTree.Root.Length..] : path;
    }
}

/// <summary>
/// Lists every use of chosen libraries in a compiled assembly, read with its portable PDB: IL operands
/// (calls, fields, types, tokens), locals, catch clauses, method signatures, generic constraints,
/// field types, base types, interfaces and attributes. Names in signatures and generic arguments count,
/// so passing a library type through our own members is a use too; a <c>using</c> alone is not.
/// </summary>
public sealed class LibraryUses : IDisposable
{
    // Documents of a type that has no method bodies (enums, interfaces, plain data), written by the compiler.
    static readonly Guid TypeDefinitionDocuments = new("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");

    /// <summary>
    /// The kind of operand that follows each opcode, from which CheckMethod knows how many bytes to
    /// step over. The keys are signed shorts, as OpCode.Value is, so two-byte opcodes have negative
    /// keys.
    /// </summary>
    static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    readonly PEReader pe;
    readonly MetadataReader md;
    readonly MetadataReaderProvider pdbProvider;
    readonly MetadataReader pdb;
    /// <summary>
    /// Receives an assembly's simple name, without version or key.
    /// </summary>
    readonly Func<string, bool> watched;
    readonly SignatureLibraries signatures;
    readonly SignatureNames names;
    /// <summary>
    /// Filled by TypeFiles, because the same type is asked for again by its attributes and by its
    /// methods that have no debug information.
    /// </summary>
    readonly Dictionary<TypeDefinitionHandle, string[]> typeFiles = new();
    readonly List<LibraryUse> found = new();

    LibraryUses(string assemblyPath, Func<string, bool> watched)
    {
        this.watched = watched;
        pe = new PEReader(File.OpenRead(assemblyPath));
        md = pe.GetMetadataReader();
        // The callback answers null for a path that is not there, which counts as "no PDB here"
        // and not as an error. Without a PDB the scan stops, since no use could be matched to a
        // source folder.
        if (!pe.TryOpenAssociatedPortablePdb(assemblyPath, p => File.Exists(p) ? File.OpenRead(p) : null, out var provider, out _) || provider == null)
            throw new InvalidOperationException($"no portable PDB beside {assemblyPath}: source files cannot be told");
        pdbProvider = provider;
        pdb = provider.GetMetadataReader();
        signatures = new SignatureLibraries(this);
        names = new SignatureNames(this);
    }

    /// <summary>
    /// The two metadata readers look into memory that these objects own, so nothing may be decoded
    /// afterwards.
    /// </summary>
    public void Dispose()
    {
        pdbProvider.Dispose();
        pe.Dispose();
    }

    /// <summary>Every use, in <paramref name="assemblyPath"/>, of an assembly whose name <paramref name="watched"/> accepts.</summary>
    public static List<LibraryUse> In(string assemblyPath, Func<string, bool> watched)
    {
        using var scan = new LibraryUses(assemblyPath, watched);
        scan.Run();
        // The records hold only strings, so the list stays usable after the scan is disposed.
        return scan.found;
    }

    void Run()
    {
        // This table is flat and includes nested types, so no recursion is needed.
        foreach (var th in md.TypeDefinitions)
        {
            var type = md.GetTypeDefinition(th);
            string typeName = TypeName(th);
            var files = TypeFiles(th);
            Check(type.BaseType, typeName, files);
            foreach (var ih in type.GetInterfaceImplementations()) Check(md.GetInterfaceImplementation(ih).Interface, typeName, files);
            CheckConstraints(type.GetGenericParameters(), typeName, files);
            // closures and state machines only hold what their methods put there, and those are checked where they are written
            if (!typeName.Contains('<'))
                foreach (var fh in type.GetFields())
                {
                    var f = md.GetFieldDefinition(fh);
                    // The libraries come from the field's decoded signature, so a field of type
                    // List<Body> counts when Body is a watched library's type.
                    Report(f.DecodeSignature(signatures, null), $"{typeName}.{md.GetString(f.Name)}", files, "field type");
                }
            foreach (var mh in type.GetMethods()) CheckMethod(mh, typeName);
        }
        // Attributes are read from the assembly-wide table, which also covers those on parameters,
        // properties and the assembly itself.
        foreach (var ch in md.CustomAttributes)
        {
            var ca = md.GetCustomAttribute(ch);
            var libs = Libraries(ca.Constructor);
            // Leaving early matters for more than speed of printing: Owner may have to search
            // every method to place a parameter's attribute.
            if (libs.Length == 0) continue;
            var (site, files) = Owner(ca.Parent);
            Report(libs, site, files, Describe(ca.Constructor));
        }
    }

    /// <summary>
    /// Checks the signature first, which every method has, and then whatever a body adds: locals,
    /// catch types and the tokens in its IL. All of it is reported under the method's own name and
    /// files.
    /// </summary>
    void CheckMethod(MethodDefinitionHandle mh, string typeName)
    {
        var m = md.GetMethodDefinition(mh);
        string site = $"{typeName}.{md.GetString(m.Name)}";
        var files = MethodFiles(mh);
        var sig = m.DecodeSignature(signatures, null);
        Report(sig.ReturnType, site, files, "return type");
        foreach (var p in sig.ParameterTypes) Report(p, site, files, "parameter type");
        CheckConstraints(m.GetGenericParameters(), site, files);
        // A zero address means there is no IL to read, as with abstract and extern methods.
        if (m.RelativeVirtualAddress == 0) return;

        var body = pe.GetMethodBody(m.RelativeVirtualAddress);
        if (!body.LocalSignature.IsNil)
            foreach (var local in md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(signatures, null))
                Report(local, site, files, "local variable");
        foreach (var region in body.ExceptionRegions) Check(region.CatchType, site, files);

        var il = body.GetILReader();
        while (il.RemainingBytes > 0)
        {
            int code = il.ReadByte();
            // 0xFE opens a two-byte opcode. The bytes FE 01 (ceq) become 0xFE01, which the cast to
            // short below turns into the key -511.
            if (code == 0xFE) code = 0xFE00 | il.ReadByte();
            // Each operand must be passed by its exact size; one byte off, and operand bytes would
            // be read as opcodes for the rest of the body.
            switch (Operands[unchecked((short)code)])
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: il.Offset += 1; break;
                case OperandType.InlineVar: il.Offset += 2; break;
                // A string operand is a token as well, but a literal names no library, so it is
                // skipped with the plain four-byte operands.
                case OperandType.InlineBrTarget or OperandType.InlineI or OperandType.ShortInlineR or OperandType.InlineString: il.Offset += 4; break;
                case OperandType.InlineI8 or OperandType.InlineR: il.Offset += 8; break;
                // A count followed by that many four-byte offsets: 3 targets take 4 + 12 = 16
                // bytes.
                case OperandType.InlineSwitch: { int targets = il.ReadInt32(); il.Offset += 4 * targets; break; }
                // What remains are the four-byte metadata tokens: methods, fields, types, ldtoken
                // operands and the signatures of indirect calls.
                default: Check(MetadataTokens.EntityHandle(il.ReadInt32()), site, files); break;
            }
        }
    }

    /// <summary>
    /// A signature shows a generic parameter only by its position, so a library type in a "where"
    /// clause has to be looked up here. Serves types and methods alike.
    /// </summary>
    void CheckConstraints(GenericParameterHandleCollection parameters, string site, string[] files)
    {
        foreach (var gh in parameters)
            foreach (var ch in md.GetGenericParameter(gh).GetConstraints())
                Check(md.GetGenericParameterConstraint(ch).Type, site, files);
    }

    void Check(EntityHandle h, string site, string[] files)
    {
        // Callers pass handles without testing them: an interface has no base type, and a finally
        // block has no catch type.
        if (h.IsNil) return;
        Report(Libraries(h), site, files, Describe(h));
    }

    void Report(string[] libraries, string site, string[] files, string target)
    {
        // One record for each library, so an empty array adds nothing. Repeats are kept: two calls
        // to one method from the same body give two entries, and LibraryRooms.Outside drops the
        // duplicate lines.
        foreach (var lib in libraries) found.Add(new LibraryUse(lib, files, site, target));
    }

    /// <summary>The watched libraries a metadata entity names, through its parent, signature and generic arguments.</summary>
    string[] Libraries(EntityHandle h)
    {
        switch (h.Kind)
        {
            case HandleKind.TypeReference:
                return LibraryOf((TypeReferenceHandle)h) is { } lib ? new[] { lib } : [];
            case HandleKind.TypeSpecification:
                // Covers constructed types such as arrays and generic instances, where the library
                // may be only an element or an argument.
                return md.GetTypeSpecification((TypeSpecificationHandle)h).DecodeSignature(signatures, null);
            case HandleKind.MemberReference:
            {
                var mr = md.GetMemberReference((MemberReferenceHandle)h);
                // The parent matters on its own: in a call to List<Body>.Add the method belongs to
                // the framework, and only the parent's type argument names the library. A parent
                // of another kind, such as a type of this assembly, adds nothing.
                var parent = mr.Parent.Kind is HandleKind.TypeReference or HandleKind.TypeSpecification ? Libraries((EntityHandle)mr.Parent) : [];
                // A reference to a method or to a field has a different signature layout, so the
                // kind must be known before decoding.
                return mr.GetKind() == MemberReferenceKind.Method
                    ? Union(parent, Union(mr.DecodeMethodSignature(signatures, null)))
                    : Union(parent, mr.DecodeFieldSignature(signatures, null));
            }
            case HandleKind.MethodSpecification:
            {
                var ms = md.GetMethodSpecification((MethodSpecificationHandle)h);
                // For ToList<Body>() the method's own signature speaks only of a type parameter;
                // the library shows up in these arguments.
                var args = ms.DecodeSignature(signatures, null).SelectMany(a => a).ToArray();
                return Union(Libraries(ms.Method), args);
            }
            case HandleKind.MethodDefinition:
                // A call to one of our own methods counts when its return or parameter types name
                // a library.
                return Union(md.GetMethodDefinition((MethodDefinitionHandle)h).DecodeSignature(signatures, null));
            case HandleKind.FieldDefinition:
                return md.GetFieldDefinition((FieldDefinitionHandle)h).DecodeSignature(signatures, null);
            case HandleKind.StandaloneSignature:
            {
                var s = md.GetStandaloneSignature((StandaloneSignatureHandle)h);
                // Either the signature of a call through a function pointer or a list of local
                // variables; the two are decoded differently.
                return s.GetKind() == StandaloneSignatureKind.Method
                    ? Union(s.DecodeMethodSignature(signatures, null))
                    : s.DecodeLocalSignature(signatures, null).SelectMany(a => a).Distinct().ToArray();
            }
            // Among others, a type definition lands here: it belongs to the scanned assembly, so
            // mentioning it is no library use.
            default:
                return [];
        }
    }

    /// <summary>
    /// Gives the name of the watched assembly a type reference leads to, or null when it leads
    /// elsewhere or to an assembly that is not watched.
    /// </summary>
    string? LibraryOf(TypeReferenceHandle h)
    {
        // A nested type's scope is the reference to its enclosing type. For Outer+Inner the loop
        // climbs from Inner to Outer, whose scope is the assembly.
        var scope = md.GetTypeReference(h).ResolutionScope;
        while (scope.Kind == HandleKind.TypeReference) scope = md.GetTypeReference((TypeReferenceHandle)scope).ResolutionScope;
        if (scope.Kind != HandleKind.AssemblyReference) return null;
        string name = md.GetString(md.GetAssemblyReference((AssemblyReferenceHandle)scope).Name);
        return watched(name) ? name : null;
    }

    /// <summary>
    /// With one side empty the other array itself is returned, without a copy, so the results are
    /// shared and must not be changed by whoever receives them.
    /// </summary>
    static string[] Union(string[] a, string[] b) => a.Length == 0 ? b : b.Length == 0 ? a : a.Union(b).ToArray();

    /// <summary>
    /// Starts from the return type and folds in each parameter: a void method whose parameters name
    /// X and then X and Y gives X, Y.
    /// </summary>
    static string[] Union(MethodSignature<string[]> sig) =>
        sig.ParameterTypes.Aggregate(sig.ReturnType, Union);

    // ---- where code comes from

    /// <summary>Whom an attribute is on, and that member's source files.</summary>
    (string Site, string[] Files) Owner(EntityHandle parent)
    {
        // Methods lead to their own files, while types and fields get all files of the type, since
        // the PDB ties no single document to a field.
        switch (parent.Kind)
        {
            case HandleKind.MethodDefinition:
            {
                var mh = (MethodDefinitionHandle)parent;
                var m = md.GetMethodDefinition(mh);
                return ($"{TypeName(m.GetDeclaringType())}.{md.GetString(m.Name)}", MethodFiles(mh));
            }
            case HandleKind.TypeDefinition:
                return (TypeName((TypeDefinitionHandle)parent), TypeFiles((TypeDefinitionHandle)parent));
            case HandleKind.FieldDefinition:
            {
                var f = md.GetFieldDefinition((FieldDefinitionHandle)parent);
                return ($"{TypeName(f.GetDeclaringType())}.{md.GetString(f.Name)}", TypeFiles(f.GetDeclaringType()));
            }
            case HandleKind.PropertyDefinition:
            {
                var p = md.GetPropertyDefinition((PropertyDefinitionHandle)parent);
                var accessors = p.GetAccessors();
                // The PDB has no entry for a property, so its getter stands in, or its setter when
                // there is no getter. The site then reads Type.get_Name.
                var accessor = accessors.Getter.IsNil ? accessors.Setter : accessors.Getter;
                if (!accessor.IsNil) return Owner(accessor);
                break;
            }
            case HandleKind.Parameter:
            {
                // a parameter's method is the one whose parameter list holds it
                foreach (var th in md.TypeDefinitions)
                    foreach (var mh in md.GetTypeDefinition(th).GetMethods())
                        if (md.GetMethodDefinition(mh).GetParameters().Contains((ParameterHandle)parent)) return Owner(mh);
                break;
            }
        }
        // Other parents, such as the assembly itself, are reported under the assembly's name with
        // no files. Room.Admits accepts such a use only for a place without a folder.
        return (md.GetString(md.GetAssemblyDefinition().Name), []);
    }

    string[] MethodFiles(MethodDefinitionHandle mh)
    {
        // The PDB's method table runs parallel to the assembly's, so a method handle converts
        // directly to its debug handle.
        var info = pdb.GetMethodDebugInformation(mh.ToDebugInformationHandle());
        var docs = new HashSet<string>();
        // The document is nil when a body spans several files, and then each sequence point names
        // its own. With no sequence points either, the set stays empty and the type's files are
        // used.
        if (!info.Document.IsNil) docs.Add(DocumentName(info.Document));
        else if (!info.SequencePointsBlob.IsNil)
            foreach (var sp in info.GetSequencePoints()) docs.Add(DocumentName(sp.Document));
        // bodies the compiler wrote (record members, default constructors) belong to the whole type
        return docs.Count > 0 ? docs.Order().ToArray() : TypeFiles(md.GetMethodDefinition(mh).GetDeclaringType());
    }

    /// <summary>
    /// Gathers the documents of all the type's methods and those the compiler recorded for the type
    /// itself. It must not call MethodFiles, which falls back to this method and would recurse
    /// without end.
    /// </summary>
    string[] TypeFiles(TypeDefinitionHandle th)
    {
        if (typeFiles.TryGetValue(th, out var known)) return known;
        var docs = new HashSet<string>();
        var type = md.GetTypeDefinition(th);
        foreach (var mh in type.GetMethods())
        {
            var info = pdb.GetMethodDebugInformation(mh.ToDebugInformationHandle());
            if (!info.Document.IsNil) docs.Add(DocumentName(info.Document));
            else if (!info.SequencePointsBlob.IsNil)
                foreach (var sp in info.GetSequencePoints()) docs.Add(DocumentName(sp.Document));
        }
        foreach (var ch in pdb.GetCustomDebugInformation(th))
        {
            var cdi = pdb.GetCustomDebugInformation(ch);
            // Other kinds of debug record have their own layouts and cannot be read as document
            // numbers.
            if (pdb.GetGuid(cdi.Kind) != TypeDefinitionDocuments) continue;
            // The blob is a bare run of compressed document row numbers with no count in front, so
            // it is read until it is used up.
            var blob = pdb.GetBlobReader(cdi.Value);
            while (blob.RemainingBytes > 0) docs.Add(DocumentName(MetadataTokens.DocumentHandle(blob.ReadCompressedInteger())));
        }
        // A nested type without documents of its own takes those of its enclosing type, level by
        // level; an outermost type is left with an empty array.
        var files = docs.Count > 0 ? docs.Order().ToArray()
            : type.GetDeclaringType() is { IsNil: false } outer ? TypeFiles(outer) : [];
        // Empty results are stored too, so a type without files is not searched again.
        typeFiles[th] = files;
        return files;
    }

    string DocumentName(DocumentHandle h) => pdb.GetString(pdb.GetDocument(h).Name).Replace('\\', '/');

    // ---- names for messages

    string TypeName(TypeDefinitionHandle th)
    {
        var t = md.GetTypeDefinition(th);
        var outer = t.GetDeclaringType();
        // Nested types read Outer+Inner, with the namespace taken from the outermost type. Run
        // looks for '<' in this full name, so a type nested in a compiler-made one is treated as
        // compiler-made too; generic types do not match, as metadata writes them with a backtick.
        if (!outer.IsNil) return $"{TypeName(outer)}+{md.GetString(t.Name)}";
        string ns = md.GetString(t.Namespace);
        return ns.Length == 0 ? md.GetString(t.Name) : $"{ns}.{md.GetString(t.Name)}";
    }

    /// <summary>
    /// Builds the same form as TypeName for types of other assemblies, so messages read alike for
    /// both.
    /// </summary>
    string TypeRefName(TypeReferenceHandle h)
    {
        var t = md.GetTypeReference(h);
        string ns = md.GetString(t.Namespace), name = md.GetString(t.Name);
        return t.ResolutionScope.Kind == HandleKind.TypeReference ? $"{TypeRefName((TypeReferenceHandle)t.ResolutionScope)}+{name}"
            : ns.Length == 0 ? name : $"{ns}.{name}";
    }

    /// <summary>
    /// Only supplies the text of a finding. Whether something is a finding at all is decided by
    /// Libraries, so a change here cannot hide a use.
    /// </summary>
    string Describe(EntityHandle h)
    {
        switch (h.Kind)
        {
            case HandleKind.TypeReference: return TypeRefName((TypeReferenceHandle)h);
            case HandleKind.TypeDefinition: return TypeName((TypeDefinitionHandle)h);
            case HandleKind.TypeSpecification: return md.GetTypeSpecification((TypeSpecificationHandle)h).DecodeSignature(names, null);
            case HandleKind.MemberReference:
            {
                var mr = md.GetMemberReference((MemberReferenceHandle)h);
                // The "?" stands for parents that are not types, such as a module.
                string owner = mr.Parent.Kind is HandleKind.TypeReference or HandleKind.TypeDefinition or HandleKind.TypeSpecification
                    ? Describe((EntityHandle)mr.Parent) : "?";
                return $"{owner}.{md.GetString(mr.Name)}";
            }
            case HandleKind.MethodSpecification:
            {
                var ms = md.GetMethodSpecification((MethodSpecificationHandle)h);
                // Gives, for example, System.Linq.Enumerable.ToList<Int32>.
                return $"{Describe(ms.Method)}<{string.Join(", ", ms.DecodeSignature(names, null))}>";
            }
            case HandleKind.MethodDefinition:
            {
                var m = md.GetMethodDefinition((MethodDefinitionHandle)h);
                return $"{TypeName(m.GetDeclaringType())}.{md.GetString(m.Name)}";
            }
            case HandleKind.FieldDefinition:
            {
                var f = md.GetFieldDefinition((FieldDefinitionHandle)h);
                return $"{TypeName(f.GetDeclaringType())}.{md.GetString(f.Name)}";
            }
            case HandleKind.StandaloneSignature: return "call through a function pointer";
            default: return h.Kind.ToString();
        }
    }

    /// <summary>Decodes a signature into a readable type name.</summary>
    sealed class SignatureNames(LibraryUses scan) : ISignatureTypeProvider<string, object?>
    {
        public string GetPrimitiveType(PrimitiveTypeCode typeCode) => typeCode.ToString();
        public string GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => scan.TypeName(handle);
        public string GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => scan.TypeRefName(handle);
        /// <summary>
        /// Decoding goes on with this same provider, so a specification inside another is spelled
        /// out as well.
        /// </summary>
        public string GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
        public string GetSZArrayType(string elementType) => elementType + "[]";
        /// <summary>
        /// One comma fewer than the rank: two dimensions give Int32[,].
        /// </summary>
        public string GetArrayType(string elementType, ArrayShape shape) => $"{elementType}[{new string(',', shape.Rank - 1)}]";
        public string GetByReferenceType(string elementType) => elementType + "&";
        public string GetPointerType(string elementType) => elementType + "*";
        public string GetPinnedType(string elementType) => elementType;
        /// <summary>
        /// Custom modifiers are left out of the text, although SignatureLibraries does count them,
        /// so a reported name may not show the type that caused it.
        /// </summary>
        public string GetModifiedType(string modifier, string unmodifiedType, bool isRequired) => unmodifiedType;
        public string GetGenericInstantiation(string genericType, System.Collections.Immutable.ImmutableArray<string> typeArguments)
        {
            // Metadata marks a generic type with its number of parameters. Dictionary`2 is cut at
            // the backtick and becomes Dictionary<String, Int32>; a name without one is kept
            // whole.
            int tick = genericType.IndexOf('`');
            return $"{(tick < 0 ? genericType : genericType[..tick])}<{string.Join(", ", typeArguments)}>";
        }
        /// <summary>
        /// Signatures are decoded without a generic context, so parameters are printed by position
        /// in IL style: !!0 is a method's first, !0 a type's first.
        /// </summary>
        public string GetGenericMethodParameter(object? genericContext, int index) => $"!!{index}";
        public string GetGenericTypeParameter(object? genericContext, int index) => $"!{index}";
        public string GetFunctionPointerType(MethodSignature<string> signature) => "function pointer";
    }

    /// <summary>Decodes a signature into the watched libraries it names.</summary>
    sealed class SignatureLibraries(LibraryUses scan) : ISignatureTypeProvider<string[], object?>
    {
        /// <summary>
        /// Arrays in this decoder hold library names, and an empty one means that the type names no
        /// watched library.
        /// </summary>
        public string[] GetPrimitiveType(PrimitiveTypeCode typeCode) => [];
        /// <summary>
        /// Types defined in the scanned assembly are ours; what they use is found when Run reaches
        /// them.
        /// </summary>
        public string[] GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => [];
        public string[] GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) =>
            scan.LibraryOf(handle) is { } lib ? [lib] : [];
        public string[] GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
        /// <summary>
        /// Arrays, references and pointers pass on the libraries of their element type unchanged.
        /// </summary>
        public string[] GetSZArrayType(string[] elementType) => elementType;
        public string[] GetArrayType(string[] elementType, ArrayShape shape) => elementType;
        public string[] GetByReferenceType(string[] elementType) => elementType;
        public string[] GetPointerType(string[] elementType) => elementType;
        public string[] GetPinnedType(string[] elementType) => elementType;
        /// <summary>
        /// Both halves count, because a modifier is a type reference of its own and may come from a
        /// library.
        /// </summary>
        public string[] GetModifiedType(string[] modifier, string[] unmodifiedType, bool isRequired) => Union(modifier, unmodifiedType);
        /// <summary>
        /// Begins with the generic type's own library and adds those of each argument, so a
        /// framework collection of library objects is still a use.
        /// </summary>
        public string[] GetGenericInstantiation(string[] genericType, System.Collections.Immutable.ImmutableArray<string[]> typeArguments) =>
            typeArguments.Aggregate(genericType, Union);
        /// <summary>
        /// A bare generic parameter names nothing; the real type is counted where the argument is
        /// supplied.
        /// </summary>
        public string[] GetGenericMethodParameter(object? genericContext, int index) => [];
        public string[] GetGenericTypeParameter(object? genericContext, int index) => [];
        /// <summary>
        /// The pointer's return and parameter types are part of the signature, so libraries named
        /// there count.
        /// </summary>
        public string[] GetFunctionPointerType(MethodSignature<string[]> signature) => Union(signature);
    }
}
