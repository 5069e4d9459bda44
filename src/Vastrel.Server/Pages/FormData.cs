using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;
using Vastrel.Server.Protocol;

namespace Vastrel.Server.Pages;

/// <summary>
/// The fields of a posted form. A field sent twice is refused rather than guessed at. The values
/// may be secrets (credential, session), so this type never prints them.
/// </summary>
public sealed class FormData
{
    readonly IReadOnlyDictionary<string, StringValues> fields;

    public FormData(IReadOnlyDictionary<string, StringValues> fields) => this.fields = fields;

    public static FormData Empty { get; } = new(new Dictionary<string, StringValues>());

    /// <summary>The field's text, or null when it was not sent.</summary>
    public string? Text(string name)
    {
        if (!fields.TryGetValue(name, out var values) || values.Count == 0) return null;
        if (values.Count > 1) throw new Refusal(ErrorKeys.BadRequest);
        return values[0];
    }

    /// <summary>The field's text when it was sent once; null when it was not sent or sent twice (never a refusal).</summary>
    public string? TryText(string name) =>
        fields.TryGetValue(name, out var values) && values.Count == 1 ? values[0] : null;

    /// <summary>The field's text; a missing field refuses the request as a bad request.</summary>
    public string Required(string name) => Text(name) ?? throw new Refusal(ErrorKeys.BadRequest);

    /// <summary>A decimal integer within [min, max]; anything else is a bad request.</summary>
    public int Int(string name, int min, int max)
    {
        var text = Required(name).Trim();
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw new Refusal(ErrorKeys.BadRequest);
        return v;
    }

    public override string ToString() => "form(" + string.Join(", ", fields.Keys) + ")";

    internal static async Task<FormData> ReadAsync(HttpRequest request, CancellationToken ct)
    {
        // The client always posts an ordinary form; any other body carries no fields.
        if (!request.HasFormContentType) return Empty;
        var form = await request.ReadFormAsync(ct).ConfigureAwait(false);
        return new FormData(form.ToDictionary(f => f.Key, f => f.Value, StringComparer.Ordinal));
    }
}
