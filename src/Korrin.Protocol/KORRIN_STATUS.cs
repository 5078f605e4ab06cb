namespace Korrin.API.NET;

/// <summary>The "status" member of every answer.</summary>
public enum KORRIN_STATUS
{
    ERROR = 0,
    SUCCESS = 1,
}
