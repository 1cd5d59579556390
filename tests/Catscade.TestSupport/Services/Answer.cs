using System.Net;
using System.Text.Json.Nodes;

namespace Catscade.TestSupport.Services;

/// <summary>A response read whole: status and body text.</summary>
public sealed record Answer(HttpStatusCode Status, string Body)
{
    public JsonNode? Json => Body.Length == 0 ? null : JsonNode.Parse(Body);

    /// <summary>The account service's error code, without any " : detail".</summary>
    public string ErrorCode => Json!["error"]!["message"]!.GetValue<string>().Split(" : ")[0];

    /// <summary>The database's error text.</summary>
    public string DatabaseError => Json!["error"]!.GetValue<string>();

    public static async Task<Answer> From(HttpResponseMessage response)
    {
        using (response)
        {
            return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync());
        }
    }
}
