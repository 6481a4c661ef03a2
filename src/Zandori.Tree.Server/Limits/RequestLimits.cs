using System.Globalization;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Zandori.Tree.Server.Limits;

/// <summary>
/// The per-address request limits of the HTTP services, through ASP.NET Core's rate-limiting middleware: each service
/// adds its named policies when it is registered, and mapping a service puts the middleware in the pipeline once, so a
/// host cannot map the endpoints and forget their limits. A refused request gets 429 with <c>Retry-After</c> and the
/// services' error body, code <see cref="TOO_MANY_REQUESTS_CODE"/> unless the policy names another.
/// </summary>
public static class RequestLimits
{
    public const string TOO_MANY_REQUESTS_CODE = "TOO_MANY_REQUESTS";
    private const string MIDDLEWARE_ADDED = "Zandori.RequestLimits.Added";

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// Adds a policy limiting each client address to <c>permits</c> requests per fixed <c>window</c>, both read from the
    /// services (the options of the service that owns the policy) when an address is first seen.
    /// </summary>
    public static IServiceCollection AddPerAddressLimit(this IServiceCollection services, string policy, string errorCode,
        Func<IServiceProvider, (int Permits, TimeSpan Window)> limit)
    {
        services.TryAddSingleton<RejectionCodes>();
        services.AddSingleton(new RejectionCode(policy, errorCode));
        services.AddRateLimiter(options =>
        {
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            options.OnRejected = RejectAsync;
            options.AddPolicy(policy, http =>
            {
                var (permits, window) = limit(http.RequestServices);
                return RateLimitPartition.GetFixedWindowLimiter(ClientAddress.Of(http), _ => Limiters.FixedOptions(permits, window));
            });
        });
        return services;
    }

    /// <summary>Puts the rate-limiting middleware into the app's pipeline, once however many services ask.</summary>
    public static void UseRequestLimits(this IEndpointRouteBuilder endpoints)
    {
        if (endpoints is not IApplicationBuilder app)
        {
            throw new InvalidOperationException("The services must be mapped on the application itself, so their limits apply.");
        }

        if (app.Properties.TryAdd(MIDDLEWARE_ADDED, true))
        {
            app.UseRateLimiter();
        }
    }

    private static async ValueTask RejectAsync(OnRejectedContext context, CancellationToken cancellationToken)
    {
        var http = context.HttpContext;
        if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter))
        {
            http.Response.Headers.RetryAfter = ((int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        }

        var policy = http.GetEndpoint()?.Metadata.GetMetadata<EnableRateLimitingAttribute>()?.PolicyName;
        var code = http.RequestServices.GetRequiredService<RejectionCodes>().For(policy);
        await http.Response.WriteAsJsonAsync(new { error = new { code, message = "Too many requests from this address; try again later." } },
            Json, cancellationToken);
    }
}
