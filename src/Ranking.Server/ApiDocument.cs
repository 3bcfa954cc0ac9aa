/*
 * Fills in the OpenAPI document: one transformer sets the title and registers both bearer schemes
 * under their constant names, the other marks each operation whose endpoint carries TokenRequired
 * metadata. The two meet only through the scheme name, so a route must name one of the constants
 * or its reference resolves to nothing. This describes the tokens and checks none.
 */
using Microsoft.AspNetCore.OpenApi;
using Microsoft.OpenApi;

namespace Ranking.Server;

/// <summary>Marks a route that needs a bearer token, named by its scheme in the API document.</summary>
public sealed record TokenRequired(string Scheme);

/// <summary>The API document's title and its two kinds of bearer token.</summary>
public static class ApiDocument
{
    public const string PlayerToken = "playerToken";
    public const string OperatorToken = "operatorToken";

    public static void Configure(OpenApiOptions options)
    {
        options.AddDocumentTransformer((document, _, _) =>
        {
            document.Info.Title = "Jewel Lattice ranking service";
            document.Info.Description = "Players, best scores and ranks of the game's four boards. Bodies are application/json; errors are {\"error\": \"...\"}.";
            // Both containers may still be null here; one that already exists is kept, so schemes
            // added earlier survive.
            document.Components ??= new OpenApiComponents();
            document.Components.SecuritySchemes ??= new Dictionary<string, IOpenApiSecurityScheme>();
            document.Components.SecuritySchemes[PlayerToken] = new OpenApiSecurityScheme
            {
                Type = SecuritySchemeType.Http,
                Scheme = "bearer",
                Description = "The player's token, given once by the registration.",
            };
            document.Components.SecuritySchemes[OperatorToken] = new OpenApiSecurityScheme
            {
                Type = SecuritySchemeType.Http,
                Scheme = "bearer",
                Description = "The operator's token of the service's settings (moderation is off without one).",
            };
            return Task.CompletedTask;
        });
        options.AddOperationTransformer((operation, context, _) =>
        {
            // The last marker wins when an endpoint carries several; without one the operation is
            // left as it was.
            if (context.Description.ActionDescriptor.EndpointMetadata.OfType<TokenRequired>().LastOrDefault() is { } token)
            {
                operation.Security ??= [];
                // The empty list means no scopes, which HTTP bearer schemes do not define.
                operation.Security.Add(new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(token.Scheme, context.Document)] = [] });
            }
            return Task.CompletedTask;
        });
    }
}
