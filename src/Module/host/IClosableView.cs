namespace ZTools;

/// <summary>Something the back key closes before it goes home: a panel, a list.</summary>
public interface IClosableView
{
    bool IsOpen { get; }

    void Close();
}
