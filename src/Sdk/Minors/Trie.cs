namespace Tarnby.Sdk;

/// <summary>A set of words, searched for in a text with some characters stepped over.</summary>
public sealed class Trie
{
    private sealed class TrieNode
    {
        public readonly Dictionary<char, TrieNode> childs = [];
        public bool IsTerminate;
    }

    private readonly TrieNode root = new();

    public void AddWord(string? word)
    {
        if (string.IsNullOrEmpty(word))
            return;
        var node = root;
        foreach (var character in word)
            node = node.childs.GetValueOrDefault(character) ?? (node.childs[character] = new());
        node.IsTerminate = true;
    }

    public bool HasWord(string text, IReadOnlySet<char> skipSet) =>
        Enumerable.Range(0, text.Length).Any(start => EndOfWord(text, start, skipSet) is not null);

    public string ReplaceWord(string text, IReadOnlySet<char> skipSet, char replaceTo)
    {
        var result = text.ToCharArray();
        for (var start = 0; start < text.Length; start++)
        {
            if (skipSet.Contains(text[start]) || EndOfWord(text, start, skipSet) is not { } end)
                continue;
            result.AsSpan(start..end).Fill(replaceTo);
            start = end - 1;
        }
        return new string(result);
    }

    /// <summary>Where the longest word from a position ends, with the skipped characters behind it.</summary>
    private int? EndOfWord(string text, int start, IReadOnlySet<char> skipSet)
    {
        int? end = null;
        var at = start;
        for (var node = root; node is not null; at++)
        {
            // A character that continues a word is never skipped.
            if (at < text.Length && !node.childs.ContainsKey(text[at]))
            {
                while (at < text.Length && skipSet.Contains(text[at]))
                    at++;
            }
            if (node.IsTerminate)
                end = at;
            node = at < text.Length ? node.childs.GetValueOrDefault(text[at]) : null;
        }
        return end;
    }
}
