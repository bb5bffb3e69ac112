/*
 * Puts a Trie of words and a set of characters to skip behind one lock, which each method holds
 * for its whole run. Init fills only the skip set, so words may be added before or after it. Words
 * add up over several calls, and no method removes one.
 */
namespace Tarnby.Sdk;

/// <summary>Finds forbidden words, also when blanks or punctuation break them up. Any thread may use it.</summary>
public sealed class SensitiveWords
{
    /// <summary>
    /// A character may stand here twice, as Init puts them into a set.
    /// </summary>
    private const string _skipChars =
        " \t\r\n,.?~![]/\\¥@#$%^&*()_+`~-=【】、{}|;':\""
        + "，。、？αβγδεζηθικλμνξοπρστυφχψωΑΒΓΔΕΖΗΘΙΚΛΜΝΞΟΠΡΣΤΥΦΧ"
        + "ΨΩ，、；：！…—·ˉ¨‘’“”～‖∶＂＇｀｜〃〔〕〈〉《》「」『』．〖〗【】（）［］｛｝ⅠⅡⅢⅣⅤ"
        + "ⅥⅦⅧⅨⅩⅪⅫ⒈⒉⒊⒋⒌⒍⒎⒏⒐⒑⒒⒓⒔⒕⒖⒗⒘⒙⒚⒛㈠㈡㈢㈣㈤㈥㈦㈧㈨㈩①②③④⑤⑥⑦⑧⑨⑩⑴⑵⑶"
        + "⑷⑸⑹⑺⑻⑼⑽⑾⑿⒀⒁⒂⒃⒄⒅⒆⒇≈≡≠＝≤≥＜＞≮≯∷±＋－×÷／∫∮∝∞∧∨∑∏∪∩∈∵∴⊥∥∠"
        + "⌒⊙≌∽√§№☆★○●◎◇◆□℃‰€■△▲※→←↑↓〓¤°＃＆＠＼︿＿￣―♂♀┌┍┎┐┑┒┓─┄┈├"
        + "┝┞┟┠┡┢┣│┆┊┬┭┮┯┰┱┲┳┼┽┾┿╀╁╂╃└┕┖┗┘┙┚┛━┅┉┤┥┦┧┨┩┪┫┃┇┋┴┵"
        + "┶┷┸┹┺┻╋╊╉╈╇╆╅╄";

    private readonly Lock gate = new();
    private readonly Trie _trie = new();
    private readonly HashSet<char> _skipDic = [];

    public void Init()
    {
        lock (gate)
            _skipDic.UnionWith(_skipChars);
    }

    public void AddWords(IEnumerable<string?> words)
    {
        // The sequence is read under the lock, so a slow one holds up checks on other threads.
        lock (gate)
        {
            foreach (var word in words)
                _trie.AddWord(word);
        }
    }

    public bool HasSensitiveWords(string text)
    {
        lock (gate)
            return _trie.HasWord(text, _skipDic);
    }

    public string ReplaceSensitiveWords(string text, char replaceTo)
    {
        lock (gate)
            return _trie.ReplaceWord(text, _skipDic, replaceTo);
    }
}
