// What the release archives need and Linux has no tool for: ad hoc code signatures on Mach-O files,
// their check, the minimum macOS a file declares, a strict read of a bundle's Info.plist, and the
// version resource of a Windows program. tools/package runs it. From the repository:
//   dotnet run tools/binaries.cs -- sign FILE...      sign each thin 64-bit Mach-O ad hoc (a signature it has is replaced)
//   dotnet run tools/binaries.cs -- verify FILE...    check each one's signature against its bytes; exit 1 when one fails
//   dotnet run tools/binaries.cs -- minos FILE...     print the highest minimum macOS the files declare
//   dotnet run tools/binaries.cs -- plist FILE [KEY...]  parse an XML property list, print its keys; exit 1 when a KEY is missing
//   dotnet run tools/binaries.cs -- sign-bundle APP     sign a .app ad hoc as codesign -s - does: its nested code,
//                                                     a resource list sealing every other file, then the program
//   dotnet run tools/binaries.cs -- verify-bundle APP   check every signature, the seals of Info.plist and the resource list,
//                                                     and that every file of the bundle is sealed; exit 1 when one fails
//   dotnet run tools/binaries.cs -- winversion FILE   print the fields of a Windows program's version resource, one KEY=VALUE a line
//
// An ad hoc signature is what `codesign -s -` writes: a code directory holding the SHA-256 of every
// 4 KiB page of the file up to the signature, an empty requirement set and an empty CMS blob. Apple
// silicon runs nothing unsigned, and an Intel Mac checks the pages of whatever is signed as it loads
// them. It says nothing about who made the file: a developer's signature needs a certificate.

using System.Buffers.Binary;
using System.Reflection.PortableExecutable;
using System.Security.Cryptography;
using System.Text;
using System.Xml;

if (args.Length < 2)
{
    Console.Error.WriteLine("usage: binaries.cs sign|verify|minos FILE... | plist FILE [KEY...] | sign-bundle|verify-bundle APP | winversion FILE");
    return 2;
}
var files = args[1..];
try
{
    switch (args[0])
    {
        case "sign":
            foreach (var file in files)
            {
                var signed = MachO.Sign(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file));
                File.WriteAllBytes(file, signed);
                Console.WriteLine($"{file}: signed ad hoc ({MachO.Describe(signed)})");
            }
            return 0;
        case "verify":
            var failed = 0;
            foreach (var file in files)
            {
                var problem = MachO.Verify(File.ReadAllBytes(file));
                Console.WriteLine(problem is null ? $"{file}: signature matches ({MachO.Describe(File.ReadAllBytes(file))})" : $"{file}: {problem}");
                if (problem is not null) failed++;
            }
            return failed == 0 ? 0 : 1;
        case "minos":
            Console.WriteLine(files.Select(f => MachO.MinimumMacOS(File.ReadAllBytes(f))).Max()!.ToString());
            return 0;
        case "plist":
            var keys = Plist.Keys(args[1]);
            Console.WriteLine(string.Join(' ', keys));
            var missing = args[2..].Where(k => !keys.Contains(k)).ToList();
            if (missing.Count > 0) Console.Error.WriteLine($"{args[1]}: no {string.Join(", ", missing)}");
            return missing.Count == 0 ? 0 : 1;
        case "sign-bundle":
            foreach (var line in Bundle.Sign(args[1])) Console.WriteLine(line);
            return 0;
        case "verify-bundle":
            var problems = Bundle.Verify(args[1]);
            foreach (var line in problems) Console.WriteLine(line);
            return problems.Count == 0 ? 0 : 1;
        case "winversion":
            foreach (var (key, value) in WindowsVersion.Fields(File.ReadAllBytes(args[1]))) Console.WriteLine($"{key}={value}");
            return 0;
        default:
            Console.Error.WriteLine($"binaries.cs: no command \"{args[0]}\"");
            return 2;
    }
}
catch (Exception e) when (e is InvalidDataException or IOException or XmlException or BadImageFormatException)
{
    Console.Error.WriteLine($"binaries.cs: {e.Message}");
    return 1;
}

static class MachO
{
    private const uint Magic64 = 0xfeedfacf;
    private const uint SegmentCommand = 0x19, CodeSignatureCommand = 0x1d, BuildVersionCommand = 0x32, VersionMinCommand = 0x24;
    private const uint Executable = 2;
    private const int HeaderSize = 32, PageShift = 12, PageSize = 1 << PageShift, HashSize = 32;
    private const uint SuperBlobMagic = 0xfade0cc0, CodeDirectoryMagic = 0xfade0c02, RequirementsMagic = 0xfade0c01, CmsMagic = 0xfade0b01;
    private const uint AdHoc = 0x2, MainBinary = 0x1;
    private const int CodeDirectoryHeader = 88; // version 0x20400, with the executable segment's fields

    private sealed record Segment(int CommandOffset, string Name, ulong VmAddress, ulong FileOffset, ulong FileSize);

    private sealed record Layout(uint FileType, uint CpuType, int CommandCount, int CommandsSize, List<Segment> Segments,
        int? SignatureCommand, int FirstSectionData, List<(uint Command, int Offset)> Commands);

    private static Layout Read(byte[] file)
    {
        if (file.Length < HeaderSize || BinaryPrimitives.ReadUInt32LittleEndian(file) != Magic64)
            throw new InvalidDataException("not a thin 64-bit little-endian Mach-O file (a universal file is signed per architecture)");
        var cpu = U32(file, 4);
        var type = U32(file, 12);
        var count = (int)U32(file, 16);
        var size = (int)U32(file, 20);
        var segments = new List<Segment>();
        var commands = new List<(uint, int)>();
        int? signature = null;
        var firstData = file.Length;
        var at = HeaderSize;
        for (var i = 0; i < count; i++)
        {
            var cmd = U32(file, at);
            var cmdSize = (int)U32(file, at + 4);
            if (cmdSize < 8 || at + cmdSize > HeaderSize + size) throw new InvalidDataException("a load command runs past the header");
            commands.Add((cmd, at));
            if (cmd == SegmentCommand)
            {
                var name = Encoding.ASCII.GetString(file, at + 8, 16).TrimEnd('\0');
                segments.Add(new Segment(at, name, U64(file, at + 24), U64(file, at + 40), U64(file, at + 48)));
                var sections = (int)U32(file, at + 64);
                for (var s = 0; s < sections; s++)
                {
                    var section = at + 72 + 80 * s;
                    var offset = (int)U32(file, section + 48);
                    var flags = U32(file, section + 64);
                    var zeroFill = (flags & 0xff) is 0x1 or 0xc or 0x12;
                    if (offset > 0 && !zeroFill) firstData = Math.Min(firstData, offset);
                }
            }
            else if (cmd == CodeSignatureCommand) signature = at;
            at += cmdSize;
        }
        return new Layout(type, cpu, count, size, segments, signature, firstData, commands);
    }

    /// <summary>
    /// The file with an ad hoc signature in place of any it had. A bundle's main program also seals
    /// the bundle's Info.plist and its resource list (_CodeSignature/CodeResources) by their hashes.
    /// </summary>
    public static byte[] Sign(byte[] original, string identifier, byte[]? infoPlist = null, byte[]? codeResources = null)
    {
        var layout = Read(original);
        var linkEdit = layout.Segments.SingleOrDefault(s => s.Name == "__LINKEDIT")
            ?? throw new InvalidDataException("no __LINKEDIT segment to hold a signature");
        var file = original;
        int commandAt;
        int end;
        if (layout.SignatureCommand is { } existing)
        {
            commandAt = existing;
            end = (int)U32(file, existing + 8);
            file = file[..end];
        }
        else
        {
            // A new load command goes after the last one, in the room left before the first section's data.
            commandAt = HeaderSize + layout.CommandsSize;
            if (commandAt + 16 > layout.FirstSectionData) throw new InvalidDataException("no room in the header for a signature's load command");
            end = (int)(linkEdit.FileOffset + linkEdit.FileSize);
            if (end != original.Length) throw new InvalidDataException("__LINKEDIT does not end the file");
            if (layout.Segments.Any(s => s != linkEdit && s.VmAddress > linkEdit.VmAddress))
                throw new InvalidDataException("__LINKEDIT is not the last segment in memory, so it cannot grow");
            file = file.ToArray();
            Put32(file, 16, (uint)(layout.CommandCount + 1));
            Put32(file, 20, (uint)(layout.CommandsSize + 16));
            Put32(file, commandAt, CodeSignatureCommand);
            Put32(file, commandAt + 4, 16);
        }
        var dataOffset = (end + 15) & ~15;
        var ident = Encoding.UTF8.GetBytes(identifier + "\0");
        var codeSlots = (dataOffset + PageSize - 1) / PageSize;
        // Slots before the page hashes: -1 Info.plist, -2 the requirements, -3 the resource list.
        var specialSlots = codeResources is null ? 2 : 3;
        var directoryLength = CodeDirectoryHeader + ident.Length + (specialSlots + codeSlots) * HashSize;
        var requirements = new byte[12];
        Put32BE(requirements, 0, RequirementsMagic);
        Put32BE(requirements, 4, 12);
        var cms = new byte[8];
        Put32BE(cms, 0, CmsMagic);
        Put32BE(cms, 4, 8);
        var superLength = 12 + 3 * 8 + directoryLength + requirements.Length + cms.Length;
        var total = (superLength + 15) & ~15;

        var signed = new byte[dataOffset + total];
        file.AsSpan(0, Math.Min(file.Length, dataOffset)).CopyTo(signed);
        Put32(signed, commandAt + 8, (uint)dataOffset);
        Put32(signed, commandAt + 12, (uint)total);
        // __LINKEDIT now reaches the end of the signature, in the file and in memory.
        var segmentPage = layout.CpuType == 0x0100000c ? 0x4000UL : 0x1000UL;
        var linkEditSize = (ulong)signed.Length - linkEdit.FileOffset;
        Put64(signed, linkEdit.CommandOffset + 48, linkEditSize);
        Put64(signed, linkEdit.CommandOffset + 32, (linkEditSize + segmentPage - 1) / segmentPage * segmentPage);

        var text = layout.Segments.FirstOrDefault(s => s.Name == "__TEXT") ?? throw new InvalidDataException("no __TEXT segment");
        var blob = signed.AsSpan(dataOffset);
        Put32BE(blob, 0, SuperBlobMagic);
        Put32BE(blob, 4, (uint)superLength);
        Put32BE(blob, 8, 3);
        var directoryAt = 12 + 3 * 8;
        var requirementsAt = directoryAt + directoryLength;
        var cmsAt = requirementsAt + requirements.Length;
        Put32BE(blob, 12, 0); Put32BE(blob, 16, (uint)directoryAt);
        Put32BE(blob, 20, 2); Put32BE(blob, 24, (uint)requirementsAt);
        Put32BE(blob, 28, 0x10000); Put32BE(blob, 32, (uint)cmsAt);
        requirements.CopyTo(blob[requirementsAt..]);
        cms.CopyTo(blob[cmsAt..]);

        var cd = blob.Slice(directoryAt, directoryLength);
        var hashOffset = CodeDirectoryHeader + ident.Length + specialSlots * HashSize;
        Put32BE(cd, 0, CodeDirectoryMagic);
        Put32BE(cd, 4, (uint)directoryLength);
        Put32BE(cd, 8, 0x20400);
        Put32BE(cd, 12, AdHoc);
        Put32BE(cd, 16, (uint)hashOffset);
        Put32BE(cd, 20, CodeDirectoryHeader);
        Put32BE(cd, 24, (uint)specialSlots);
        Put32BE(cd, 28, (uint)codeSlots);
        Put32BE(cd, 32, (uint)dataOffset);
        cd[36] = HashSize;
        cd[37] = 2; // SHA-256
        cd[38] = 0; // platform
        cd[39] = PageShift;
        BinaryPrimitives.WriteUInt64BigEndian(cd[64..], text.FileOffset);
        BinaryPrimitives.WriteUInt64BigEndian(cd[72..], text.FileSize);
        BinaryPrimitives.WriteUInt64BigEndian(cd[80..], layout.FileType == Executable ? MainBinary : 0);
        ident.CopyTo(cd[CodeDirectoryHeader..]);
        if (infoPlist is not null) SHA256.HashData(infoPlist, cd[(hashOffset - 1 * HashSize)..]);
        SHA256.HashData(requirements, cd[(hashOffset - 2 * HashSize)..]);
        if (codeResources is not null) SHA256.HashData(codeResources, cd[(hashOffset - 3 * HashSize)..]);
        for (var page = 0; page < codeSlots; page++)
        {
            var start = page * PageSize;
            SHA256.HashData(signed.AsSpan(start, Math.Min(PageSize, dataOffset - start)), cd[(hashOffset + page * HashSize)..]);
        }
        return signed;
    }

    /// <summary>Null when the file carries a code directory whose hashes match its pages and its requirements; else what is wrong.</summary>
    public static string? Verify(byte[] file)
    {
        var layout = Read(file);
        if (layout.SignatureCommand is not { } command) return "no code signature";
        var offset = (int)U32(file, command + 8);
        var size = (int)U32(file, command + 12);
        if (offset + size > file.Length) return "the signature runs past the end of the file";
        var blob = file.AsSpan(offset, size);
        if (U32BE(blob, 0) != SuperBlobMagic) return "the signature is not a blob of blobs";
        var count = (int)U32BE(blob, 8);
        ReadOnlySpan<byte> directory = default, requirements = default;
        for (var i = 0; i < count; i++)
        {
            var type = U32BE(blob, 12 + 8 * i);
            var at = (int)U32BE(blob, 16 + 8 * i);
            var length = (int)U32BE(blob, at + 4);
            if (type == 0) directory = blob.Slice(at, length);
            else if (type == 2) requirements = blob.Slice(at, length);
        }
        if (directory.IsEmpty || U32BE(directory, 0) != CodeDirectoryMagic) return "no code directory in the signature";
        if (directory[37] != 2 || directory[36] != HashSize) return "the code directory does not hash with SHA-256";
        var hashOffset = (int)U32BE(directory, 16);
        var special = (int)U32BE(directory, 24);
        var slots = (int)U32BE(directory, 28);
        var limit = (int)U32BE(directory, 32);
        var pageSize = 1 << directory[39];
        if (limit > offset) return "the code directory covers the signature itself";
        for (var page = 0; page < slots; page++)
        {
            var start = page * pageSize;
            var hash = SHA256.HashData(file.AsSpan(start, Math.Min(pageSize, limit - start)));
            if (!directory.Slice(hashOffset + page * HashSize, HashSize).SequenceEqual(hash)) return $"page {page} does not match its hash";
        }
        if (special >= 2 && !requirements.IsEmpty &&
            !directory.Slice(hashOffset - 2 * HashSize, HashSize).SequenceEqual(SHA256.HashData(requirements)))
            return "the requirements do not match their hash";
        return null;
    }

    /// <summary>The code directory of the file's signature, whole; throws when it has none.</summary>
    private static byte[] CodeDirectory(byte[] file)
    {
        var layout = Read(file);
        if (layout.SignatureCommand is not { } command) throw new InvalidDataException("no code signature");
        var blob = file.AsSpan((int)U32(file, command + 8));
        for (var i = 0; i < (int)U32BE(blob, 8); i++)
        {
            if (U32BE(blob, 12 + 8 * i) != 0) continue;
            var cd = blob[(int)U32BE(blob, 16 + 8 * i)..];
            return cd[..(int)U32BE(cd, 4)].ToArray();
        }
        throw new InvalidDataException("no code directory in the signature");
    }

    /// <summary>What a bundle's resource list names nested code by: the first 20 bytes of the SHA-256 of its code directory.</summary>
    public static byte[] CdHash(byte[] file) => SHA256.HashData(CodeDirectory(file))[..20];

    /// <summary>The hash in special slot -<paramref name="slot"/>, or null when the code directory has no such slot or it is empty.</summary>
    public static byte[]? SpecialSlot(byte[] file, int slot)
    {
        var cd = CodeDirectory(file);
        if (slot > (int)U32BE(cd, 24)) return null;
        var hash = cd.AsSpan((int)U32BE(cd, 16) - slot * HashSize, HashSize).ToArray();
        return hash.All(b => b == 0) ? null : hash;
    }

    /// <summary>The file's kind, its signature's identifier and flags, for the lines the commands print.</summary>
    public static string Describe(byte[] file)
    {
        var layout = Read(file);
        var kind = layout.FileType == Executable ? "program" : "library";
        var arch = layout.CpuType == 0x0100000c ? "arm64" : layout.CpuType == 0x01000007 ? "x86_64" : $"cpu {layout.CpuType:x}";
        if (layout.SignatureCommand is not { } command) return $"{arch} {kind}, unsigned";
        var blob = file.AsSpan((int)U32(file, command + 8));
        for (var i = 0; i < (int)U32BE(blob, 8); i++)
        {
            if (U32BE(blob, 12 + 8 * i) != 0) continue;
            var cd = blob[(int)U32BE(blob, 16 + 8 * i)..];
            var ident = cd[(int)U32BE(cd, 20)..];
            var name = Encoding.UTF8.GetString(ident[..ident.IndexOf((byte)0)]);
            var flags = U32BE(cd, 12);
            var how = (flags & 0x20000) != 0 ? "ad hoc, by the linker" : (flags & AdHoc) != 0 ? "ad hoc" : "by a developer";
            return $"{arch} {kind} \"{name}\", signed {how}";
        }
        return $"{arch} {kind}, no code directory";
    }

    /// <summary>The lowest macOS the file says it runs on.</summary>
    public static Version MinimumMacOS(byte[] file)
    {
        foreach (var (cmd, at) in Read(file).Commands)
        {
            if (cmd == BuildVersionCommand) return Unpack(U32(file, at + 12));
            if (cmd == VersionMinCommand) return Unpack(U32(file, at + 8));
        }
        throw new InvalidDataException("the file declares no minimum macOS");
    }

    private static Version Unpack(uint v) => new((int)(v >> 16), (int)((v >> 8) & 0xff), (int)(v & 0xff));

    private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at));
    private static ulong U64(byte[] b, int at) => BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(at));
    private static uint U32BE(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b[at..]);
    private static void Put32(byte[] b, int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), v);
    private static void Put64(byte[] b, int at, ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(at), v);
    private static void Put32BE(Span<byte> b, int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(b[at..], v);
}

static class Plist
{
    /// <summary>The top dictionary's keys; throws when the file is not a well-formed XML property list.</summary>
    public static List<string> Keys(string path)
    {
        var document = new XmlDocument { XmlResolver = null };
        using (var reader = XmlReader.Create(path, new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore }))
            document.Load(reader);
        var root = document.DocumentElement;
        if (root is not { Name: "plist" } || root.SelectSingleNode("dict") is not XmlElement dict)
            throw new InvalidDataException($"{path}: not a property list holding a dictionary");
        var keys = new List<string>();
        var children = dict.ChildNodes.OfType<XmlElement>().ToList();
        if (children.Count % 2 != 0) throw new InvalidDataException($"{path}: a key without a value");
        for (var i = 0; i < children.Count; i += 2)
        {
            if (children[i].Name != "key") throw new InvalidDataException($"{path}: <{children[i].Name}> where a key belongs");
            if (children[i + 1].Name is not ("string" or "true" or "false" or "integer" or "real" or "array" or "dict" or "date" or "data"))
                throw new InvalidDataException($"{path}: <{children[i + 1].Name}> is not a property list value");
            keys.Add(children[i].InnerText);
        }
        return keys;
    }
}

static class WindowsVersion
{
    private const int VersionType = 16;
    private static readonly string[] Keys = ["CompanyName", "FileDescription", "FileVersion", "LegalCopyright", "ProductName", "ProductVersion"];

    /// <summary>The string fields of the program's version resource (type 16, the one Explorer shows), in file order.</summary>
    public static List<(string Key, string Value)> Fields(byte[] file)
    {
        using var pe = new PEReader(new MemoryStream(file));
        var table = pe.PEHeaders.PEHeader?.ResourceTableDirectory ?? throw new InvalidDataException("not a Windows program");
        var section = pe.PEHeaders.SectionHeaders.First(s => s.VirtualAddress <= table.RelativeVirtualAddress && table.RelativeVirtualAddress < s.VirtualAddress + s.VirtualSize);
        var rsrc = file.AsSpan(section.PointerToRawData + table.RelativeVirtualAddress - section.VirtualAddress, table.Size);
        // Type, then name, then language: each a directory whose first entry leads on.
        var at = Entry(rsrc, 0, VersionType) ?? throw new InvalidDataException("no version resource");
        at = Entry(rsrc, at, null) ?? throw new InvalidDataException("an empty version resource");
        at = Entry(rsrc, at, null) ?? throw new InvalidDataException("a version resource in no language");
        var rva = (int)BinaryPrimitives.ReadUInt32LittleEndian(rsrc[at..]);
        var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(rsrc[(at + 4)..]);
        var data = file.AsSpan(section.PointerToRawData + rva - section.VirtualAddress, size);
        // The strings table is key, value, key, value in UTF-16, each ended by zeros and padded, and
        // each key behind its entry's three length and type words.
        var words = Encoding.Unicode.GetString(data).Split('\0', StringSplitOptions.RemoveEmptyEntries);
        var fields = new List<(string, string)>();
        for (var i = 0; i + 1 < words.Length; i++)
            if (Keys.FirstOrDefault(k => words[i].EndsWith(k, StringComparison.Ordinal) && words[i].Length <= k.Length + 3) is { } key)
                fields.Add((key, Keys.Any(k => words[i + 1].EndsWith(k, StringComparison.Ordinal)) ? "" : words[i + 1]));
        return fields;
    }

    // The offset a directory's entry for this id (or its first, for null) points at, without its subdirectory bit.
    private static int? Entry(ReadOnlySpan<byte> rsrc, int directory, int? id)
    {
        var named = BinaryPrimitives.ReadUInt16LittleEndian(rsrc[(directory + 12)..]);
        var ids = BinaryPrimitives.ReadUInt16LittleEndian(rsrc[(directory + 14)..]);
        for (var i = 0; i < named + ids; i++)
        {
            var entry = directory + 16 + 8 * i;
            var name = BinaryPrimitives.ReadUInt32LittleEndian(rsrc[entry..]);
            if (id is { } wanted && name != wanted) continue;
            return (int)(BinaryPrimitives.ReadUInt32LittleEndian(rsrc[(entry + 4)..]) & 0x7fffffff);
        }
        return null;
    }
}

static class Bundle
{
    // The rules codesign writes into every resource list: the first set for old systems (Resources
    // only), the second for every macOS since 10.9, under which MacOS/ holds nested code.
    private const string Rules = """
        	<key>rules</key>
        	<dict>
        		<key>^Resources/</key>
        		<true/>
        		<key>^Resources/.*\.lproj/</key>
        		<dict>
        			<key>optional</key>
        			<true/>
        			<key>weight</key>
        			<real>1000</real>
        		</dict>
        		<key>^Resources/.*\.lproj/locversion.plist$</key>
        		<dict>
        			<key>omit</key>
        			<true/>
        			<key>weight</key>
        			<real>1100</real>
        		</dict>
        		<key>^Resources/Base\.lproj/</key>
        		<dict>
        			<key>weight</key>
        			<real>1010</real>
        		</dict>
        		<key>^version.plist$</key>
        		<true/>
        	</dict>
        	<key>rules2</key>
        	<dict>
        		<key>.*\.dSYM($|/)</key>
        		<dict>
        			<key>weight</key>
        			<real>11</real>
        		</dict>
        		<key>^(.*/)?\.DS_Store$</key>
        		<dict>
        			<key>omit</key>
        			<true/>
        			<key>weight</key>
        			<real>2000</real>
        		</dict>
        		<key>^(Frameworks|SharedFrameworks|PlugIns|Plug-ins|XPCServices|Helpers|MacOS|Library/(Automator|Spotlight|LoginItems))/</key>
        		<dict>
        			<key>nested</key>
        			<true/>
        			<key>weight</key>
        			<real>10</real>
        		</dict>
        		<key>^.*</key>
        		<true/>
        		<key>^Info\.plist$</key>
        		<dict>
        			<key>omit</key>
        			<true/>
        			<key>weight</key>
        			<real>20</real>
        		</dict>
        		<key>^PkgInfo$</key>
        		<dict>
        			<key>omit</key>
        			<true/>
        			<key>weight</key>
        			<real>20</real>
        		</dict>
        		<key>^Resources/</key>
        		<dict>
        			<key>weight</key>
        			<real>20</real>
        		</dict>
        		<key>^Resources/.*\.lproj/</key>
        		<dict>
        			<key>optional</key>
        			<true/>
        			<key>weight</key>
        			<real>1000</real>
        		</dict>
        		<key>^Resources/.*\.lproj/locversion.plist$</key>
        		<dict>
        			<key>omit</key>
        			<true/>
        			<key>weight</key>
        			<real>1100</real>
        		</dict>
        		<key>^Resources/Base\.lproj/</key>
        		<dict>
        			<key>weight</key>
        			<real>1010</real>
        		</dict>
        		<key>^[^/]+$</key>
        		<dict>
        			<key>nested</key>
        			<true/>
        			<key>weight</key>
        			<real>10</real>
        		</dict>
        		<key>^embedded\.provisionprofile$</key>
        		<dict>
        			<key>weight</key>
        			<real>20</real>
        		</dict>
        		<key>^version\.plist$</key>
        		<dict>
        			<key>weight</key>
        			<real>20</real>
        		</dict>
        	</dict>
        """;

    private static string Contents(string app) => Path.Combine(app, "Contents");

    private static (string Program, string Identifier) MainProgram(string app)
    {
        var plist = new XmlDocument { XmlResolver = null };
        using (var reader = XmlReader.Create(Path.Combine(Contents(app), "Info.plist"), new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore }))
            plist.Load(reader);
        string Value(string key) => plist.SelectSingleNode($"/plist/dict/key[.='{key}']/following-sibling::*[1]")?.InnerText
            ?? throw new InvalidDataException($"Info.plist has no {key}");
        return (Path.Combine(Contents(app), "MacOS", Value("CFBundleExecutable")), Value("CFBundleIdentifier"));
    }

    // Every file the resource list seals, by its path under Contents/: all but Info.plist (sealed
    // by its own slot), the list itself and the main program.
    private static List<string> Sealed(string app, string program) =>
        Directory.EnumerateFiles(Contents(app), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Contents(app), f).Replace('\\', '/'))
            .Where(f => f != "Info.plist" && f != "_CodeSignature/CodeResources" && f != Path.GetRelativePath(Contents(app), program))
            .Order(StringComparer.Ordinal).ToList();

    private static bool Nested(string path) => path.StartsWith("MacOS/", StringComparison.Ordinal);

    public static List<string> Sign(string app)
    {
        var (program, identifier) = MainProgram(app);
        var said = new List<string>();
        var files = new StringBuilder();
        var files2 = new StringBuilder();
        foreach (var path in Sealed(app, program))
        {
            var full = Path.Combine(Contents(app), path);
            var key = $"\t\t<key>{System.Security.SecurityElement.Escape(path)}</key>\n";
            if (Nested(path))
            {
                // Nested code is signed first and sealed by its code directory's hash.
                var code = MachO.Sign(File.ReadAllBytes(full), Path.GetFileNameWithoutExtension(path));
                File.WriteAllBytes(full, code);
                var cdhash = MachO.CdHash(code);
                files2.Append(key).Append($"\t\t<dict>\n\t\t\t<key>cdhash</key>\n\t\t\t<data>\n\t\t\t{Convert.ToBase64String(cdhash)}\n\t\t\t</data>\n")
                    .Append($"\t\t\t<key>requirement</key>\n\t\t\t<string>cdhash H\"{Convert.ToHexStringLower(cdhash)}\"</string>\n\t\t</dict>\n");
                said.Add($"{path}: signed ad hoc ({MachO.Describe(code)})");
                continue;
            }
            var bytes = File.ReadAllBytes(full);
            var sha1 = Convert.ToBase64String(SHA1.HashData(bytes));
            var sha256 = Convert.ToBase64String(SHA256.HashData(bytes));
            if (path.StartsWith("Resources/", StringComparison.Ordinal))
                files.Append(key).Append($"\t\t<data>\n\t\t{sha1}\n\t\t</data>\n");
            files2.Append(key).Append($"\t\t<dict>\n\t\t\t<key>hash</key>\n\t\t\t<data>\n\t\t\t{sha1}\n\t\t\t</data>\n")
                .Append($"\t\t\t<key>hash2</key>\n\t\t\t<data>\n\t\t\t{sha256}\n\t\t\t</data>\n\t\t</dict>\n");
        }
        var list = "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n" +
            "<!DOCTYPE plist PUBLIC \"-//Apple//DTD PLIST 1.0//EN\" \"http://www.apple.com/DTDs/PropertyList-1.0.dtd\">\n" +
            "<plist version=\"1.0\">\n<dict>\n" +
            $"\t<key>files</key>\n\t<dict>\n{files}\t</dict>\n\t<key>files2</key>\n\t<dict>\n{files2}\t</dict>\n{Rules}\n</dict>\n</plist>\n";
        var resources = Encoding.UTF8.GetBytes(list);
        Directory.CreateDirectory(Path.Combine(Contents(app), "_CodeSignature"));
        File.WriteAllBytes(Path.Combine(Contents(app), "_CodeSignature", "CodeResources"), resources);
        said.Add($"_CodeSignature/CodeResources: {Sealed(app, program).Count} files sealed");
        var signed = MachO.Sign(File.ReadAllBytes(program), identifier, File.ReadAllBytes(Path.Combine(Contents(app), "Info.plist")), resources);
        File.WriteAllBytes(program, signed);
        said.Add($"{Path.GetRelativePath(Contents(app), program)}: signed ad hoc, sealing Info.plist and the resource list ({MachO.Describe(signed)})");
        return said;
    }

    /// <summary>What is wrong with the bundle's signatures and seals; empty when nothing is.</summary>
    public static List<string> Verify(string app)
    {
        var problems = new List<string>();
        var (program, _) = MainProgram(app);
        var code = File.ReadAllBytes(program);
        if (MachO.Verify(code) is { } bad) return [$"{program}: {bad}"];
        var list = Path.Combine(Contents(app), "_CodeSignature", "CodeResources");
        if (!File.Exists(list)) return ["no _CodeSignature/CodeResources: the bundle's files are not sealed"];
        if (MachO.SpecialSlot(code, 1) is not { } plistHash || !plistHash.SequenceEqual(SHA256.HashData(File.ReadAllBytes(Path.Combine(Contents(app), "Info.plist")))))
            problems.Add("the program's signature does not seal this Info.plist");
        if (MachO.SpecialSlot(code, 3) is not { } listHash || !listHash.SequenceEqual(SHA256.HashData(File.ReadAllBytes(list))))
            problems.Add("the program's signature does not seal this resource list");
        var document = new XmlDocument { XmlResolver = null };
        using (var reader = XmlReader.Create(list, new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore }))
            document.Load(reader);
        var entries = document.SelectSingleNode("/plist/dict/key[.='files2']/following-sibling::dict[1]")?.ChildNodes.OfType<XmlElement>().ToList() ?? [];
        var seals = new Dictionary<string, XmlElement>();
        for (var i = 0; i + 1 < entries.Count; i += 2) seals[entries[i].InnerText] = entries[i + 1];
        foreach (var path in Sealed(app, program))
        {
            var bytes = File.ReadAllBytes(Path.Combine(Contents(app), path));
            if (!seals.Remove(path, out var seal)) { problems.Add($"{path} is not sealed"); continue; }
            byte[]? Data(string key) => seal.SelectSingleNode($"key[.='{key}']/following-sibling::data[1]") is { } d ? Convert.FromBase64String(d.InnerText.Trim()) : null;
            if (Data("cdhash") is { } cdhash)
            {
                if (MachO.Verify(bytes) is { } nestedBad) problems.Add($"{path}: {nestedBad}");
                else if (!cdhash.SequenceEqual(MachO.CdHash(bytes))) problems.Add($"{path}: its code directory is not the one sealed");
            }
            else if (Data("hash2") is not { } hash2 || !hash2.SequenceEqual(SHA256.HashData(bytes)))
                problems.Add($"{path} does not match its seal");
        }
        problems.AddRange(seals.Keys.Select(path => $"{path} is sealed but missing"));
        return problems;
    }
}
