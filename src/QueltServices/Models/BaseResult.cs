
namespace QueltServices.Models;

/// <summary>
/// What every wallet operation answers with, exactly once: a result code, an optional description
/// and, in the derived envelopes, one record or a list of them.
/// </summary>
public class BaseResult<T> where T : class
{
    public ResultCode resultCode;
    public string? description;

    /// <summary>An answer nobody filled in: the reply was lost or unreadable.</summary>
    public BaseResult()
    {
        resultCode = ResultCode.Unknown;
    }

    /// <summary>A request refused before anything was sent, with the reason.</summary>
    public BaseResult(string? aDescription)
    {
        resultCode = ResultCode.Exception;
        description = aDescription;
    }

    protected BaseResult(ResultCode aResultCode)
    {
        resultCode = aResultCode;
    }

    public bool wasSuccessful() => resultCode == ResultCode.Success;

    /// <summary>A one-pass enumerator over a new sequence holding this envelope alone.</summary>
    public IEnumerator<BaseResult<T>> ToEnumerator() => Single(this);

    private static IEnumerator<BaseResult<T>> Single(BaseResult<T> result)
    {
        yield return result;
    }
}

public class Result<T> : BaseResult<T> where T : class
{
    public T? resultObject;

    public Result(string? aDescription)
        : base(aDescription)
    {
    }

    public Result(ResultCode aResultCode, T? aResultObject)
        : base(aResultCode)
    {
        resultObject = aResultObject;
    }
}

public class Results<T> : BaseResult<T> where T : class
{
    public List<T>? resultObjects;

    public Results(string? aDescription)
        : base(aDescription)
    {
    }

    public Results(ResultCode aResultCode, List<T>? aResultObjects)
        : base(aResultCode)
    {
        resultObjects = aResultObjects;
    }
}
