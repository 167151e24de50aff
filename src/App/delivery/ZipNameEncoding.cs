using System.Text;

namespace App;

/// <summary>
/// How the names of zip entries without the archive's UTF-8 mark are read: as UTF-8 when they are
/// valid UTF-8 (what tools on most systems write), else as GBK, which Chinese Windows tools write
/// (through GB18030, its superset), else as the old DOS code page the zip format started with. Only
/// reading is served: packages are never written with it.
/// </summary>
sealed class ZipNameEncoding : Encoding
{
    public static readonly ZipNameEncoding Instance = new();

    static readonly Encoding s_utf8 = new UTF8Encoding(false, throwOnInvalidBytes: true);
    static readonly Encoding? s_gbk = Load(54936);
    static readonly Encoding? s_dos = Load(437);

    static Encoding? Load(int inCodePage)
    {
        try
        {
            return CodePagesEncodingProvider.Instance.GetEncoding(inCodePage, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    ZipNameEncoding()
    {
    }

    public override string EncodingName => "zip entry names";

    public override string GetString(byte[] bytes, int index, int count)
    {
        foreach (Encoding? encoding in new[] { s_utf8, s_gbk, s_dos })
        {
            if (encoding == null)
                continue;
            try
            {
                return encoding.GetString(bytes, index, count);
            }
            catch (DecoderFallbackException)
            {
                // Not this one; the next is tried.
            }
        }
        return Latin1.GetString(bytes, index, count);
    }

    public override int GetCharCount(byte[] bytes, int index, int count) => GetString(bytes, index, count).Length;

    public override int GetChars(byte[] bytes, int byteIndex, int byteCount, char[] chars, int charIndex)
    {
        string text = GetString(bytes, byteIndex, byteCount);
        text.CopyTo(0, chars, charIndex, text.Length);
        return text.Length;
    }

    public override int GetMaxCharCount(int byteCount) => byteCount;

    // Names are only read, never written.
    public override int GetByteCount(char[] chars, int index, int count) => UTF8.GetByteCount(chars, index, count);

    public override int GetBytes(char[] chars, int charIndex, int charCount, byte[] bytes, int byteIndex) => UTF8.GetBytes(chars, charIndex, charCount, bytes, byteIndex);

    public override int GetMaxByteCount(int charCount) => UTF8.GetMaxByteCount(charCount);
}
