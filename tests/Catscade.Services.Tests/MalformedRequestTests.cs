/*
 * Sends the server requests that are broken in their text, their form or their chunked framing,
 * and expects a 400 for each. Faults in the body's bytes go through HttpClient, while faults in
 * the framing go through RawHttp as hand-written HTTP/1.1, since HttpClient would frame the body
 * correctly by itself. Each group is paired with a well-formed request that must succeed, so that
 * a server refusing everything would not pass.
 */
using System.Net;
using System.Text;
using Catscade.Services.Tests.Support;
using Catscade.TestSupport.Services;

namespace Catscade.Services.Tests;

/// <summary>
/// Bodies no honest client sends: broken text, broken framing, the wrong kind of form. Each is the
/// client's fault and gets a 400 in the service's own error form, never a 500.
/// </summary>
public sealed class MalformedRequestTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// These paths have no leading slash because they are appended to BaseUrl; the hand-written
    /// request lines add the slash themselves.
    /// </summary>
    private const string SignUp = "identitytoolkit.googleapis.com/v1/accounts:signUp";
    private const string SignIn = "identitytoolkit.googleapis.com/v1/accounts:signInWithPassword";
    private const string SignInWithIdp = "identitytoolkit.googleapis.com/v1/accounts:signInWithIdp";
    private const string Lookup = "identitytoolkit.googleapis.com/v1/accounts:lookup";
    private const string Token = "securetoken.googleapis.com/v1/token";
    private const string Register = "games/v1/devices:register";
    private const string DeviceSignIn = "games/v1/devices:signIn";

    public static TheoryData<string, string, string> BrokenText => new()
    {
        // endpoint, content type, body as Latin-1 (each char one byte, so \xFF is the byte 0xFF)
        { SignUp, "application/json", "{\"email\":\"a\xFF@example.org\",\"password\":\"secret1\"}" },
        { SignUp, "application/json", "{\"email\":\"a\\ud800@example.org\",\"password\":\"secret1\"}" },
        { SignUp, "application/json", "{\"email\":\"a@example.org\",\"password\":\"x\\udc00yz123\"}" },
        { SignIn, "application/json", "{\"email\":\"a@example.org\",\"password\":\"\xC3\x28secret\"}" },
        { SignIn, "application/json", "{\"email\\ud800\":\"a@example.org\",\"password\":\"secret1\"}" },
        { SignIn, "application/json", "{\"email\":\"a@example.org\",\"password\":\"\\u12\"}" },
        { SignInWithIdp, "application/json", "{\"requestUri\":\"http://localhost\",\"postBody\":\"id_token=\\ud83d&providerId=google.com\"}" },
        { Lookup, "application/json", "{\"idToken\":\"\xED\xA0\x80\"}" },
        { Token, "application/json", "{\"grant_type\":\"refresh_token\",\"refresh_token\":\"\\udfff\"}" },
        { Token, "application/x-www-form-urlencoded", "grant_type=refresh_token&refresh_token=\xFE\xFF" },
        { Token, "multipart/form-data", "grant_type=refresh_token" },
        { Token, "multipart/form-data; boundary=zz", "--zz\r\nContent-Disposition: form-data; name=\"grant_type\"\r\n\r\nrefresh_token\r\n" },
        { Register, "application/json", "{\"deviceSecret\":\"" + new string('s', 40) + "\",\"displayName\":\"Na\\ud800bi\"}" },
        { DeviceSignIn, "application/json", "{\"deviceId\":\"\xF0\x9F\x98\",\"deviceSecret\":\"x\"}" },
    };

    [Theory]
    [MemberData(nameof(BrokenText))]
    public async Task Broken_text_and_forms_are_refused_as_unparsable(string endpoint, string contentType, string body)
    {
        // Encoding as UTF-8 would turn \xFF into the valid pair C3 BF, and the fault would be gone
        // before it was sent.
        using var content = new ByteArrayContent(Encoding.Latin1.GetBytes(body));
        // Added without validation so that the header goes out just as the row spells it.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);

        var answer = await Answer.From(await server.Http.PostAsync(server.Services.BaseUrl + endpoint, content));

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal("INVALID_ARGUMENT", answer.Json!["error"]!["status"]!.GetValue<string>());
        // Only the start of the message is compared, which leaves the detail after it free to
        // differ from row to row.
        Assert.StartsWith("Invalid JSON payload received.", answer.ErrorCode, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Well_formed_text_outside_the_basic_plane_still_signs_up()
    {
        var answer = await server.Account("signUp", new { email = "cat\U0001F431@example.org", password = "secret-\U0001F431" });
        Assert.Equal(HttpStatusCode.OK, answer.Status);
    }

    /// <summary>
    /// Three kinds of bad chunk: the long run of F's is a size too large for 64 bits, zz is not
    /// hexadecimal, and 3 announces three bytes where four follow, so d stands where the line break
    /// should be.
    /// </summary>
    public static TheoryData<string, string> Framing => new()
    {
        // method and path, chunked body as sent
        { "POST /" + SignIn, "FFFFFFFFFFFFFFFFFF\r\nabc\r\n0\r\n\r\n" },
        { "POST /" + Token, "FFFFFFFFFFFFFFFFFF\r\nabc\r\n0\r\n\r\n" },
        { "POST /" + Register, "zz\r\nabc\r\n0\r\n\r\n" },
        { "PUT /Framing/a.json", "FFFFFFFFFFFFFFFFFF\r\nabc\r\n0\r\n\r\n" },
        { "PATCH /Framing.json", "3\r\nabcd\r\n0\r\n\r\n" },
    };

    [Theory]
    [MemberData(nameof(Framing))]
    public async Task A_broken_chunked_body_is_a_bad_request(string requestLine, string chunks)
    {
        var request = requestLine + " HTTP/1.1\r\nHost: localhost\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n" + chunks;
        Assert.Equal(HttpStatusCode.BadRequest, await RawHttp.SendAsync(server.Services.BaseUrl, request));
    }

    [Fact]
    public async Task A_well_formed_chunked_sign_up_still_works()
    {
        var json = "{\"email\":\"chunked@example.org\",\"password\":\"secret1\"}";
        // The chunk size is in hexadecimal and counts bytes. The body is plain ASCII, so its
        // length in characters serves: 52 is sent as 34.
        var request = "POST /" + SignUp + " HTTP/1.1\r\nHost: localhost\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n"
            + json.Length.ToString("X", System.Globalization.CultureInfo.InvariantCulture) + "\r\n" + json + "\r\n0\r\n\r\n";
        Assert.Equal(HttpStatusCode.OK, await RawHttp.SendAsync(server.Services.BaseUrl, request));
    }
}
