using System.Text;
using Korrin.Libs.JSON;

namespace Korrin.API.NET;

/// <summary>One decoded answer of the API server: status, data object, errors and the whole JSON.</summary>
public class APIResponse
{
    /// <summary>Reads an answer object: "status" as an int (missing is 0), "data" when it is an object, "errors" in order.</summary>
    public APIResponse(JsonValue json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JSON = json;
        var status = json["status"];
        Status = status.IsAbsent ? KORRIN_STATUS.ERROR : (KORRIN_STATUS)status.AsInt;
        var data = json["data"];
        Data = data.IsObject ? data : null;
        Errors = [];
        var errors = json["errors"];
        if (errors.IsArray)
            foreach (var e in errors.Children)
                Errors.Add(new KorrinError(e));
    }

    /// <summary>An always-successful answer: empty data, no errors, an empty JSON object.</summary>
    public APIResponse()
    {
        Status = KORRIN_STATUS.SUCCESS;
        Data = JsonValue.NewObject();
        Errors = [];
        JSON = JsonValue.NewObject();
    }

    /// <summary>The answer's status.</summary>
    public KORRIN_STATUS Status { get; set; }

    /// <summary>The answer's "data" object, or null when it held none.</summary>
    public JsonValue? Data { get; set; }

    /// <summary>The answer's errors in order.</summary>
    public List<KorrinError> Errors { get; set; }

    /// <summary>The whole answer.</summary>
    public JsonValue JSON { get; set; }

    /// <summary>True when the status is <see cref="KORRIN_STATUS.SUCCESS"/>.</summary>
    public bool IsSuccess => Status == KORRIN_STATUS.SUCCESS;

    /// <summary>A text dump: status, data JSON and each error's code and message.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder("Status : ").Append(Name(Status)).Append('\n')
            .Append("Data : ").Append(Data?.ToString() ?? "").Append('\n')
            .Append("Errors : ");
        foreach (var e in Errors)
            sb.Append("\tCode : ").Append(Name(e.code)).Append('\n').Append("\tMessage : ").Append(e.Message).Append('\n');
        return sb.ToString();
    }

    private static string Name<TEnum>(TEnum value) where TEnum : struct, Enum =>
        Enum.IsDefined(value) ? value.ToString() : Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
