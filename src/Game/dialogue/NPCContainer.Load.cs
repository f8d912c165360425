using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using Saltlight.Engine.Platform;

namespace Saltlight.Game.Dialogue;

public sealed partial class NPCContainer
{
    /// <summary>The dialogue data file's name in the assets folder.</summary>
    public const string FileName = "NPCs.xml";

    /// <summary>
    /// The largest dialogue file read. Three chapters of lines come to 26 kilobytes, twelve to a
    /// few hundred; anything this big is a broken or hostile file, and refusing it keeps a level
    /// from stalling on its first frame (the document of a few megabytes of markup took half a second).
    /// </summary>
    public const long MaxFileBytes = 1L << 20;

    /// <summary>
    /// The most elements a dialogue file may hold: three chapters have about 320, one line's
    /// markup a handful. A file within the size cap but dense with tags would make the document
    /// builder a node for each, a large part of a second.
    /// </summary>
    public const int MaxElements = 50_000;

    /// <summary>
    /// Reads the file at <paramref name="path"/>. Returns null when its root element is not a
    /// dialogue collection; throws <see cref="NPCDataException"/> (with the file, line and reason)
    /// when it cannot be read, is too large, is not well-formed XML or holds a non-integer "index".
    /// </summary>
    /// <remarks>
    /// The reader never processes a document type declaration or resolves an outside entity, so
    /// a file cannot make it fetch anything or expand an entity bomb.
    /// </remarks>
    public static NPCContainer? Load(string path)
    {
        XDocument document;
        XmlReader? reader = null;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxFileBytes)
            {
                throw new NPCDataException(path, 0, $"the file is {info.Length} bytes, more than the {MaxFileBytes} a dialogue file may have");
            }
            CheckShape(path);
            var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            reader = XmlReader.Create(stream, ReaderSettings());
            document = XDocument.Load(reader, LoadOptions.SetLineInfo);
        }
        catch (XmlException e)
        {
            // A refused document type declaration comes without a line: point at the declaration.
            var line = e.LineNumber != 0 ? e.LineNumber : DeclarationLine(path);
            throw new NPCDataException(path, line, e.Message);
        }
        catch (IOException e)
        {
            throw new NPCDataException(path, 0, e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new NPCDataException(path, 0, e.Message);
        }
        finally
        {
            reader?.Dispose();
        }
        var root = document.Root;
        if (root is null || root.Name.LocalName != "NPCCollection" || root.Name.Namespace != XNamespace.None)
        {
            return null;
        }
        return Read(root, path);
    }

    /// <summary>
    /// The file read for play: a file that cannot be used is logged once with its reason and gives
    /// an empty collection, so every talk finds nothing and ends at once instead of stopping the level.
    /// </summary>
    public static NPCContainer LoadOrEmpty(string path, Log log)
    {
        try
        {
            if (Load(path) is { } container)
            {
                return container;
            }
            log.Error($"{path}:1: dialogue data: the root element is not NPCCollection; villagers will have nothing to say");
        }
        catch (NPCDataException e)
        {
            log.Error($"{e.Message}; villagers will have nothing to say");
        }
        return new NPCContainer();
    }

    private static int DeclarationLine(string path)
    {
        var line = 0;
        foreach (var text in File.ReadLines(path))
        {
            line++;
            if (text.Contains("<!DOCTYPE", StringComparison.Ordinal))
            {
                return line;
            }
        }
        return 0;
    }

    /// <summary>Deepest nesting of elements a dialogue file may have; its own structure and markup need well under ten.</summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// A quick pass with the plain reader before the document is built: a file nested thousands
    /// of elements deep, or holding hundreds of thousands of them, is read in milliseconds this
    /// way, but takes the document builder a large part of a second, long enough to stall a
    /// level's first frame.
    /// </summary>
    private static void CheckShape(string path)
    {
        using var reader = XmlReader.Create(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read), ReaderSettings());
        var elements = 0;
        while (reader.Read())
        {
            if (reader.Depth > MaxDepth)
            {
                throw new NPCDataException(path, LineOf(reader), $"elements are nested more than {MaxDepth} deep");
            }
            if (reader.NodeType == XmlNodeType.Element && ++elements > MaxElements)
            {
                throw new NPCDataException(path, LineOf(reader), $"the file holds more than {MaxElements} elements");
            }
        }
    }

    private static int LineOf(XmlReader reader) => reader is IXmlLineInfo info ? info.LineNumber : 0;

    private static XmlReaderSettings ReaderSettings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = MaxFileBytes,
        MaxCharactersFromEntities = 1 << 16,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        CloseInput = true,
    };

    private static NPCContainer Read(XElement root, string path)
    {
        var container = new NPCContainer();
        if (Child(root, "NPCs") is { } list)
        {
            container.levels = [.. Children(list, "Level").Select(e => ReadLevel(e, path))];
        }
        return container;
    }

    private static Level ReadLevel(XElement element, string path) => new()
    {
        index = Index(element, path),
        npcs = [.. Children(element, "NPC").Select(e => new NPC
        {
            name = Attribute(e, "name"),
            stage = [.. Children(e, "Stage").Select(s => new Stage { index = Index(s, path), dialogue = Lines(s) })],
        })],
        sequences = [.. Children(element, "Sequence").Select(e => new Sequence
        {
            index = Index(e, path),
            name = Attribute(e, "name"),
            dialogue = Lines(e),
        })],
    };

    private static string[] Lines(XElement element) => [.. Children(element, "dialogue").Select(e => e.Value)];

    // Element and attribute names are compared exactly and only without a namespace, as the file
    // is written; anything else in the file is somebody's note and is skipped.
    private static XElement? Child(XElement parent, string name) => Children(parent, name).FirstOrDefault();

    private static IEnumerable<XElement> Children(XElement parent, string name) => parent.Elements(XName.Get(name));

    private static string? Attribute(XElement element, string name) => element.Attribute(XName.Get(name))?.Value;

    private static int Index(XElement element, string path)
    {
        if (element.Attribute(XName.Get("index")) is not { } attribute)
        {
            return 0;
        }
        if (int.TryParse(attribute.Value.Trim(' ', '\t', '\r', '\n'), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }
        var line = ((IXmlLineInfo)attribute).HasLineInfo() ? ((IXmlLineInfo)attribute).LineNumber : 0;
        throw new NPCDataException(path, line, $"<{element.Name.LocalName} index=\"{attribute.Value}\">: the index must be a whole number");
    }
}
