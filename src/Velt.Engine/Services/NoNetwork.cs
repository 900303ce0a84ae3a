namespace Velt.Engine;

/// <summary>The HTTP handler of a runtime made without one: every request fails at once and nothing leaves the process.</summary>
internal sealed class NoNetwork : HttpMessageHandler
{
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
        Task.FromException<HttpResponseMessage>(new HttpRequestException($"No network in this runtime: the request to {request.RequestUri?.GetLeftPart(UriPartial.Authority)} was not sent."));
}
