using System.Globalization;
using System.Text;

namespace Tollmire.Host.Resources;

/// <summary>
/// Writes the JSON text of the host's stored files (the index "fat" and "preferences").
/// Members come out in the order they are written; strings escape the quotation mark and
/// backslash, use \n \r \t \f \b, pass 32…126 through and write every other code unit as
/// \u with four uppercase hexadecimal digits, so the text is pure ASCII. The compact form has
/// no whitespace; the pretty form breaks lines and indents four spaces per level.
/// </summary>
public sealed class JsonTextWriter(bool pretty)
{
    readonly StringBuilder text_ = new();
    int depth_;
    bool levelHasValue_;
    bool afterName_;

    public void BeginObject() => Open('{');
    public void EndObject() => Close('}');
    public void BeginArray() => Open('[');
    public void EndArray() => Close(']');

    public void Name(string name)
    {
        BeforeValue();
        AppendString(name);
        text_.Append(pretty ? ": " : ":");
        afterName_ = true;
    }

    public void String(string? value)
    {
        BeforeValue();
        if (value == null) text_.Append("null");
        else AppendString(value);
    }

    public void Number(long value)
    {
        BeforeValue();
        text_.Append(value.ToString(CultureInfo.InvariantCulture));
    }

    public void Null()
    {
        BeforeValue();
        text_.Append("null");
    }

    /// <summary>An array of strings, or null when there is none.</summary>
    public void StringArray(string?[]? values)
    {
        if (values == null) { Null(); return; }
        BeginArray();
        foreach (var v in values) String(v);
        EndArray();
    }

    public override string ToString() => text_.ToString();

    void Open(char bracket)
    {
        BeforeValue();
        text_.Append(bracket);
        depth_++;
        levelHasValue_ = false;
    }

    void Close(char bracket)
    {
        if (depth_ == 0) throw new InvalidOperationException("JSON container closed that was never opened");
        depth_--;
        if (levelHasValue_) NewLine();
        text_.Append(bracket);
        levelHasValue_ = true;
    }

    void BeforeValue()
    {
        if (afterName_) { afterName_ = false; return; }
        if (depth_ > 0)
        {
            if (levelHasValue_) text_.Append(',');
            NewLine();
        }
        levelHasValue_ = true;
    }

    void NewLine()
    {
        if (!pretty) return;
        text_.Append('\n');
        text_.Append(' ', depth_ * 4);
    }

    void AppendString(string value)
    {
        text_.Append('"');
        foreach (char c in value)
        {
            switch (c)
            {
                case '"': text_.Append("\\\""); break;
                case '\\': text_.Append("\\\\"); break;
                case '\n': text_.Append("\\n"); break;
                case '\r': text_.Append("\\r"); break;
                case '\t': text_.Append("\\t"); break;
                case '\f': text_.Append("\\f"); break;
                case '\b': text_.Append("\\b"); break;
                default:
                    if (c >= 32 && c <= 126) text_.Append(c);
                    else text_.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    break;
            }
        }
        text_.Append('"');
    }
}
