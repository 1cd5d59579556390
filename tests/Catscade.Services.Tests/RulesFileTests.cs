/*
 * Starts the embedded services on a data folder holding a custom rules.json and sees which rules
 * they follow. The file must be written before StartAsync, since that call is where the rules are
 * read and a faulty file is rejected. One test sends requests whose outcome depends on the custom
 * rules, and the other expects the start itself to throw.
 */
using System.Net;
using Catscade.TestSupport.Services;

namespace Catscade.Services.Tests;

/// <summary>A rules.json in the data folder replaces the shipped rules; a faulty one stops the start and says why.</summary>
public sealed class RulesFileTests : IDisposable
{
    private readonly TestDataFolder _folder = new();

    public RulesFileTests()
    {
        // The tests write rules.json before any service has run, so the folder has to exist by
        // then.
        Directory.CreateDirectory(_folder.Path);
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task The_data_folders_rules_replace_the_shipped_ones()
    {
        // The nickname limit of four characters is what the requests below probe: "Abc" has three
        // and fits, "Abcde" has five and does not.
        await File.WriteAllTextAsync(Path.Combine(_folder.Path, "rules.json"), """
            {"rules": [
              {"path": "Ranking/$name", "read": ["anyone"], "write": ["operator"]},
              {"path": "NickName/$name", "read": ["signed-in"], "write": ["signed-in", "create-only"], "maxBytes": 64,
               "schema": {"type": "object", "required": ["NickName"], "properties": {"NickName": {"type": "string", "maxLength": 4}}}}
            ]}
            """);
        await using var services = await EmbeddedServices.StartAsync(_folder.Path);
        using var http = new HttpClient();
        var signUp = await http.PostAsync(services.AccountServiceUrl + "identitytoolkit.googleapis.com/v1/accounts:signUp",
            new StringContent("{\"email\":\"rules@example.org\",\"password\":\"secret-password\",\"returnSecureToken\":true}", System.Text.Encoding.UTF8, "application/json"));
        var token = System.Text.Json.Nodes.JsonNode.Parse(await signUp.Content.ReadAsStringAsync())!["idToken"]!.GetValue<string>();
        // Sends one request and returns its status. A null auth leaves out the query, which makes
        // the caller anonymous, and a null body sends no content.
        async Task<HttpStatusCode> Send(HttpMethod method, string path, string? auth, string? body = null)
        {
            using var request = new HttpRequestMessage(method, services.DatabaseUrl + path + ".json" + (auth is null ? "" : "?auth=" + auth));
            request.Content = body is null ? null : new StringContent(body);
            using var response = await http.SendAsync(request);
            return response.StatusCode;
        }

        // No token is sent: the "anyone" condition on the entries also opens the list above them.
        Assert.Equal(HttpStatusCode.OK, await Send(HttpMethod.Get, "Ranking", null));
        Assert.Equal(HttpStatusCode.Unauthorized, await Send(HttpMethod.Get, "NickName/Abc", null));
        // The user is signed in and the name is free, so the schema's length limit is what refuses
        // this write, with the same status as a missing right.
        Assert.Equal(HttpStatusCode.Unauthorized, await Send(HttpMethod.Put, "NickName/Abcde", token, "{\"NickName\":\"Abcde\"}"));
        Assert.Equal(HttpStatusCode.OK, await Send(HttpMethod.Put, "NickName/Abc", token, "{\"NickName\":\"Abc\"}"));
        // No rule covers profiles any more: they are the operator's alone.
        Assert.Equal(HttpStatusCode.Unauthorized, await Send(HttpMethod.Put, "PlayerData/x", token, "{\"PlayerCoin\":1}"));
    }

    /// <summary>
    /// The second column is a fragment the message must contain. Where the fault lies inside a
    /// schema the rule's path is expected, and for JSON that breaks off, just the file name.
    /// </summary>
    public static TheoryData<string, string> FaultyRules => new()
    {
        { "{\"rules\": [{\"path\": \"Ranking/$name\", \"read\": [\"anyone\"], \"write\": [\"whoever\"]}]}", "unknown condition \"whoever\"" },
        { "{\"rules\": [{\"path\": \"Ranking/$name\", \"read\": [\"create-only\"]}]}", "cannot judge a read" },
        { "{\"rules\": [{\"path\": \"Ranking\", \"read\": [\"anyone\"]}]}", "must end in a $name" },
        { "{\"rules\": [{\"path\": \"Ranking/$name\", \"schema\": {\"type\": 5}}]}", "Ranking/$name" },
        { "{\"rules\": [", "rules.json" },
    };

    [Theory]
    [MemberData(nameof(FaultyRules))]
    public async Task Faulty_rules_stop_the_start_with_a_message_naming_the_fault(string rules, string named)
    {
        await File.WriteAllTextAsync(Path.Combine(_folder.Path, "rules.json"), rules);

        // The exception must come from StartAsync itself, so that a server with faulty rules does
        // not begin to serve.
        var fault = await Assert.ThrowsAsync<InvalidOperationException>(() => EmbeddedServices.StartAsync(_folder.Path));

        Assert.Contains(named, fault.Message, StringComparison.Ordinal);
        // Whatever the fault, the message must also say which file to mend.
        Assert.Contains("rules.json", fault.Message, StringComparison.Ordinal);
    }
}
