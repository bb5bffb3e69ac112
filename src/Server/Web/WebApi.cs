using Microsoft.AspNetCore.Routing;

namespace Tarnby.Server;

static class WebApi
{
    // TODO: accounts, rankings and the other web services.
    public static void Map(IEndpointRouteBuilder routes, LocalServer server) { }
}
