namespace Vastrel.Game.Net;

/// <summary>The fields of a form post, in the order they are added (the server reads them by name, but the order is part of each exchange).</summary>
public sealed class Form
{
    readonly List<KeyValuePair<string, string>> fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;

    public Form Add(string name, string value)
    {
        fields.Add(new(name, value ?? ""));
        return this;
    }

    public Form Add(string name, int value) => Add(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public string? this[string name] => fields.FirstOrDefault(f => f.Key == name).Value;

    public override string ToString() => string.Join("&", fields.Select(f => f.Key + "=" + (IsSecret(f.Key) ? "***" : f.Value)));

    // Credentials and sessions never end up in logs or test output.
    static bool IsSecret(string name) => name is "Session" or "credential";
}
