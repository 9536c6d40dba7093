using System.Xml.Linq;

namespace Dunerush.Gameplay;

/// <summary>
/// The profile document as <see cref="XNode.ToString()"/> prints it, written into a buffer kept
/// between saves. It handles what the profile holds (elements with attributes, no text, no
/// namespaces); any other document is printed by the library itself.
/// </summary>
internal static class ProfileText
{
    // One buffer per thread: worlds on several threads (--simulate --jobs) save their profiles at once.
    [ThreadStatic] private static char[]? buffer;
    [ThreadStatic] private static int length;

    /// <summary>The text of <paramref name="doc"/>; the span holds until the next call on this thread.</summary>
    public static ReadOnlySpan<char> Of(XDocument doc)
    {
        buffer ??= new char[4096];
        length = 0;
        if (doc.Root is { } root && ReferenceEquals(doc.FirstNode, root) && ReferenceEquals(doc.LastNode, root) && Plain(root))
        {
            Element(root, 0);
            return buffer.AsSpan(0, length);
        }
        return doc.ToString();
    }

    // Elements that are empty or hold only elements, in no namespace, with attribute values the printer writes with the four plain escapes.
    private static bool Plain(XElement element)
    {
        if (element.Name.Namespace != XNamespace.None) return false;
        for (var a = element.FirstAttribute; a is not null; a = a.NextAttribute)
        {
            if (a.IsNamespaceDeclaration || a.Name.Namespace != XNamespace.None) return false;
            foreach (var c in a.Value)
                if (c < ' ' || char.IsSurrogate(c) || c >= '\uFFFE') return false;
        }
        if (element.IsEmpty) return true;
        if (element.FirstNode is null) return false;
        for (var node = element.FirstNode; node is not null; node = node.NextNode)
            if (node is not XElement child || !Plain(child)) return false;
        return true;
    }

    private static void Element(XElement element, int depth)
    {
        if (depth > 0) NewLine(depth);
        Append('<');
        Append(element.Name.LocalName);
        for (var a = element.FirstAttribute; a is not null; a = a.NextAttribute)
        {
            Append(' ');
            Append(a.Name.LocalName);
            Append("=\"");
            foreach (var c in a.Value)
            {
                switch (c)
                {
                    case '&': Append("&amp;"); break;
                    case '<': Append("&lt;"); break;
                    case '>': Append("&gt;"); break;
                    case '"': Append("&quot;"); break;
                    default: Append(c); break;
                }
            }
            Append('"');
        }
        if (element.IsEmpty)
        {
            Append(" />");
            return;
        }
        Append('>');
        for (var node = element.FirstNode; node is not null; node = node.NextNode) Element((XElement)node, depth + 1);
        NewLine(depth);
        Append("</");
        Append(element.Name.LocalName);
        Append('>');
    }

    private static void NewLine(int depth)
    {
        Append(Environment.NewLine);
        for (var i = 0; i < depth; i++) Append("  ");
    }

    private static void Append(char c)
    {
        if (length == buffer!.Length) Array.Resize(ref buffer, buffer.Length * 2);
        buffer![length++] = c;
    }

    private static void Append(string text)
    {
        if (length + text.Length > buffer!.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + text.Length));
        text.CopyTo(0, buffer, length, text.Length);
        length += text.Length;
    }
}
