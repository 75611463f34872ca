namespace Base.Managers;

/// <summary>Base of plain managers that exist once per process, created on first use from any thread.</summary>
public class Singleton<T> where T : class, new()
{
    static volatile T? instance;
    static readonly object obj = new();

    /// <summary>The one <typeparamref name="T"/>, created with its default constructor the first time it is asked for.</summary>
    public static T Instance
    {
        get
        {
            if (instance is null)
            {
                lock (obj)
                    instance ??= new T();
            }
            return instance;
        }
    }
}
