/*
 * Checks the connectivity probe, the static helpers around it and the parsing of build settings.
 * The probe tests put a fake message handler in a static override, so their requests are answered
 * inside the process without a network. That override outlives a test instance, so Dispose clears
 * it after each test. The remaining tests call the helpers or the settings parser directly.
 */
using System.Net;
using System.Net.Http;

namespace Tumbrix.Game.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class ProbeAndSettingsTests : IDisposable
{
    sealed class CannedReply(HttpStatusCode status, string body) : HttpMessageHandler
    {
        public int Requests;

        /// <summary>
        /// Passes the asynchronous path to the synchronous one, so a request is counted once
        /// whichever way the probe sends it.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(Send(request, cancellationToken));

        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Requests++;
            return new HttpResponseMessage(status) { Content = new StringContent(body) };
        }
    }

    /// <summary>
    /// Fails both ways of sending with the exception HttpClient raises when a host can't be
    /// reached.
    /// </summary>
    sealed class NoNetwork : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            throw new HttpRequestException("no route to host");

        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken) =>
            throw new HttpRequestException("no route to host");
    }

    public void Dispose() => ConnectivityProbe.HandlerOverride = null;

    /// <summary>
    /// The rows sit on both sides of each bound, 199 and 200, then 298 and 299; the empty body with
    /// status 200 shows that the text plays no part.
    /// </summary>
    [Theory]
    [InlineData(200, "", true)]
    [InlineData(298, "ok", true)]
    [InlineData(299, "ok", false)]
    [InlineData(199, "ok", false)]
    [InlineData(404, "missing", false)]
    public void Probe_counts_only_statuses_200_to_298_whatever_the_body(int status, string body, bool connected)
    {
        ConnectivityProbe.HandlerOverride = new CannedReply((HttpStatusCode)status, body);
        Assert.Equal(connected, MySetting.isInternet());
    }

    [Fact]
    public void A_fetch_is_always_80_characters_zero_padded_after_one_read()
    {
        ConnectivityProbe.HandlerOverride = new CannedReply(HttpStatusCode.OK, new string('x', 200));
        Assert.Equal(new string('x', 80), MySetting.GetHtmlFromUri("http://probe.test/"));

        ConnectivityProbe.HandlerOverride = new CannedReply(HttpStatusCode.OK, "hello");
        string shortReply = MySetting.GetHtmlFromUri("http://probe.test/");
        Assert.Equal(80, shortReply.Length);
        // Five characters of reply and 75 NULs make 80, so a caller that compares the text must
        // allow for the padding.
        Assert.Equal("hello" + new string('\0', 75), shortReply);
    }

    [Fact]
    public void No_network_or_a_non_http_address_is_no_connection_and_never_throws()
    {
        ConnectivityProbe.HandlerOverride = new NoNetwork();
        // A failed fetch gives an empty string, not 80 NULs, which lets a caller tell it from a
        // short reply.
        Assert.Equal("", MySetting.GetHtmlFromUri("http://probe.test/"));

        var handler = new CannedReply(HttpStatusCode.OK, "ok");
        ConnectivityProbe.HandlerOverride = handler;
        Assert.Equal("", MySetting.GetHtmlFromUri("file:///etc/passwd"));
        // The count shows that the address was turned down before any request was made; the empty
        // text alone could also come from a failed request.
        Assert.Equal(0, handler.Requests);
    }

    [Fact]
    public void Play_time_truncates_to_whole_seconds()
    {
        // 2.9 seconds must give 2, where rounding would give 3. The start lies 0.1 seconds short
        // of the next whole second, which is the time the call has to finish in.
        MySetting.TIME_START_LEVEL = DateTime.UtcNow.Ticks - (long)(2.9 * TimeSpan.TicksPerSecond);
        Assert.Equal(2f, MySetting.TimePlayed());
        // A tick is 100 nanoseconds, so 5,000,000 ticks are half a second and the session is 61.5
        // seconds old.
        MySetting.LONG_START_SESSION = DateTime.UtcNow.Ticks - 61 * TimeSpan.TicksPerSecond - 5_000_000;
        Assert.Equal(61, MySetting.TimePlayedOnSession());
    }

    [Fact]
    public void Random_string_draws_from_the_62_letters_and_digits()
    {
        Assert.Equal("", MySetting.RandomString(0));
        // A long string makes a character from outside the set likely to show up, since the draw
        // is random.
        string text = MySetting.RandomString(500);
        Assert.Equal(500, text.Length);
        Assert.All(text, c => Assert.True(char.IsAsciiLetterOrDigit(c)));
    }

    [Fact]
    public void Shipped_build_settings_carry_the_probe_with_a_three_second_time_out()
    {
        // Reads the settings from the content folder beside the test binaries, so a changed value
        // there can fail this test.
        string path = Path.Combine(AppContext.BaseDirectory, "content", BuildSettings.FileName);
        BuildSettings settings = BuildSettings.Load(path);
        Assert.StartsWith("http://", settings.ProbeAddress);
        Assert.Equal(3f, settings.ProbeTimeoutSeconds);
        Assert.Equal(86, settings.AdSdkKey.Length);
        Assert.NotEqual("", settings.InterstitialAdUnitId);
        Assert.NotEqual("", settings.AppId);
    }

    /// <summary>
    /// Text that doesn't parse, a root that is not an object, and values of the wrong scheme or
    /// sign all lead to the default address and 3 seconds; the last row shows that valid values are
    /// kept.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "http://example.com/", 3f)]
    [InlineData("[1, 2]", "http://example.com/", 3f)]
    [InlineData("{\"connectivityProbe\": {\"address\": \"ftp://x/\", \"timeoutSeconds\": -4}}", "http://example.com/", 3f)]
    [InlineData("{\"connectivityProbe\": {\"address\": \"http://probe.test/\", \"timeoutSeconds\": 1.5}}", "http://probe.test/", 1.5f)]
    public void Broken_build_settings_fall_back_per_key(string json, string address, float timeout)
    {
        BuildSettings settings = BuildSettings.Parse(json, "settings.json");
        Assert.Equal(address, settings.ProbeAddress);
        Assert.Equal(timeout, settings.ProbeTimeoutSeconds);
    }
}
