namespace Waystone.Scripting.Modules.Pb;

/// <summary>
/// A value that cannot be encoded or bytes that cannot be decoded. Each message level on the way
/// out adds its field name, so the script reads where the problem is: "roles[2].name: ...".
/// </summary>
internal sealed class PbException(string reason) : Exception(reason)
{
    private readonly List<string> _path = [];

    public string Reason { get; } = reason;

    public void Prepend(string segment) => _path.Insert(0, segment);

    public void PrependIndex(long index) => _path.Insert(0, "[" + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]");

    public string Path
    {
        get
        {
            var text = new System.Text.StringBuilder();
            foreach (var segment in _path)
            {
                if (text.Length > 0 && !segment.StartsWith('['))
                {
                    text.Append('.');
                }

                text.Append(segment);
            }

            return text.ToString();
        }
    }
}
