/*
 * Pins down which parts of JSON bodies, URLs and headers LogMasking replaces with *** and which it
 * leaves exactly as written. Input that is empty or not JSON comes back unchanged.
 */
using Ostrand.Network;

namespace Kolvane.Client.Tests.Services;

public class LogMaskingTests
{
    /// <summary>
    /// Names match regardless of case, and spacing survives. A masked value becomes the string
    /// "***" even if it was a number or boolean, and an escaped quote does not end it early. The
    /// word token inside a message value is kept, because the member name decides.
    /// </summary>
    [Theory]
    [InlineData("""{"access_token":"abc","user":{"id":1,"username":"u"}}""", """{"access_token":"***","user":{"id":1,"username":"u"}}""")]
    [InlineData("""{"identity":{"facebook_access_token":"fb\"x","device_id":"d-1","platform":"Linux"}}""", """{"identity":{"facebook_access_token":"***","device_id":"***","platform":"Linux"}}""")]
    [InlineData("""{ "Password" : "p", "pin": 1234, "session_token": 99, "refresh_token": true }""", """{ "Password" : "***", "pin": 1234, "session_token": "***", "refresh_token": "***" }""")]
    [InlineData("""{"message":"token is \"secret\"","facebook_id":"123"}""", """{"message":"token is \"secret\"","facebook_id":"123"}""")]
    [InlineData("""[{"cookie":"a=b"},{"apiKey":"k"}]""", """[{"cookie":"***"},{"apiKey":"***"}]""")]
    [InlineData("not json", "not json")]
    [InlineData("", "")]
    public void Secret_json_members_are_masked_and_others_kept(string json, string expected)
    {
        Assert.Equal(expected, LogMasking.MaskJson(json));
    }

    /// <summary>
    /// The name is compared after percent-decoding, so access%5Ftoken matches access_token, yet it
    /// is written back still encoded.
    /// </summary>
    [Theory]
    [InlineData("https://h/a.json", "https://h/a.json")]
    [InlineData("https://h/a.json?token=t&page=2&access%5Ftoken=x", "https://h/a.json?token=***&page=2&access%5Ftoken=***")]
    public void Secret_query_parameters_are_masked(string url, string expected)
    {
        Assert.Equal(expected, LogMasking.MaskUrl(url));
    }

    /// <summary>
    /// Set-Cookie loses only the cookie's own value and keeps its attributes, whereas Cookie has
    /// the value of each pair masked.
    /// </summary>
    [Theory]
    [InlineData("Set-Cookie", "access_token=t; Path=/; Expires=Wed, 21 Oct 2037 07:28:00 GMT; HttpOnly", "access_token=***; Path=/; Expires=Wed, 21 Oct 2037 07:28:00 GMT; HttpOnly")]
    [InlineData("Cookie", "a=1; b=2", "a=***; b=***")]
    [InlineData("Authorization", "Bearer x", "***")]
    [InlineData("X-Auth-Token", "x", "***")]
    [InlineData("Content-Type", "application/json", "application/json")]
    public void Credential_headers_are_masked(string name, string value, string expected)
    {
        Assert.Equal(expected, LogMasking.MaskHeader(name, value));
    }
}
