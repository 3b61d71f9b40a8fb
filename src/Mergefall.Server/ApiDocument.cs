using Microsoft.AspNetCore.OpenApi;
using Microsoft.OpenApi;

namespace Mergefall.Server;

/// <summary>What the OpenAPI document says of each route beyond its path: bodies, answers, query parameters, the secret.</summary>
internal static class ApiDocs
{
    public const string Json = "application/json";
    public const string BearerScheme = "bearer";

    /// <summary>The body a route reads.</summary>
    public static RouteHandlerBuilder Takes<T>(this RouteHandlerBuilder b) where T : notnull => b.Accepts<T>(Json);

    /// <summary>The answer of a route that succeeds.</summary>
    public static RouteHandlerBuilder Gives<T>(this RouteHandlerBuilder b, int status = StatusCodes.Status200OK) => b.Produces<T>(status, Json);

    /// <summary>The refusals a route may answer, as problem+json; every route may be paced (429) or find the database down (503).</summary>
    public static RouteHandlerBuilder Refuses(this RouteHandlerBuilder b, params int[] statuses)
    {
        foreach (int s in statuses.Append(StatusCodes.Status429TooManyRequests).Append(StatusCodes.Status503ServiceUnavailable).Distinct())
            b.ProducesProblem(s);
        return b;
    }

    /// <summary>A route that needs the player's secret: 401 without it.</summary>
    public static RouteHandlerBuilder NeedsSecret(this RouteHandlerBuilder b) =>
        b.AddOpenApiOperationTransformer((op, ctx, _) =>
        {
            op.Security ??= [];
            op.Security.Add(new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(BearerScheme, ctx.Document)] = [] });
            return Task.CompletedTask;
        });

    public sealed record QueryParameter(string Name, string Description, JsonSchemaType Type, string? Format = null, int? Minimum = null, int? Maximum = null);

    /// <summary>The query parameters a route reads (by hand, so the framework cannot see them).</summary>
    public static RouteHandlerBuilder Query(this RouteHandlerBuilder b, params QueryParameter[] parameters) =>
        b.AddOpenApiOperationTransformer((op, _, _) =>
        {
            op.Parameters ??= [];
            foreach (var p in parameters)
                op.Parameters.Add(new OpenApiParameter
                {
                    Name = p.Name,
                    In = ParameterLocation.Query,
                    Required = false,
                    Description = p.Description,
                    Schema = new OpenApiSchema
                    {
                        Type = p.Type,
                        Format = p.Format,
                        Minimum = p.Minimum?.ToString(System.Globalization.CultureInfo.InvariantCulture),
                        Maximum = p.Maximum?.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    },
                });
            return Task.CompletedTask;
        });

    public static QueryParameter Limit(int fallback) =>
        new("limit", $"How many players, 1 to {Routes.MaxLeaderboard} ({fallback} when not given).", JsonSchemaType.Integer, "int32", 1, Routes.MaxLeaderboard);

    public static readonly QueryParameter Country = new("country", "A two-letter country code in capitals: that country's players, ranked among themselves.", JsonSchemaType.String);

    public static readonly QueryParameter Day = new("day", "YYYY-MM-DD: that day's daily board instead of the main one.", JsonSchemaType.String, "date");

    /// <summary>The Bearer secret as the document's security scheme, and the problem body's "field".</summary>
    public static void Configure(OpenApiOptions o)
    {
        o.AddSchemaTransformer((schema, ctx, _) =>
        {
            if (ctx.JsonTypeInfo.Type == typeof(Microsoft.AspNetCore.Mvc.ProblemDetails))
            {
                schema.Properties ??= new Dictionary<string, IOpenApiSchema>();
                schema.Properties["field"] = new OpenApiSchema { Type = JsonSchemaType.String, Description = "The field at fault; empty when none is." };
            }
            return Task.CompletedTask;
        });
        o.AddDocumentTransformer((doc, _, _) =>
        {
            doc.Components ??= new OpenApiComponents();
            doc.Components.SecuritySchemes ??= new Dictionary<string, IOpenApiSecurityScheme>();
            doc.Components.SecuritySchemes[BearerScheme] = new OpenApiSecurityScheme
            {
                Type = SecuritySchemeType.Http,
                Scheme = "bearer",
                Description = "The secret the registration answered.",
            };
            return Task.CompletedTask;
        });
    }
}
