namespace Mergefall;

public partial class LevelManager
{
    partial void SavePlayerRecord()
    {
        if (PlayerManager.HasInstance) PlayerManager.Instance.savePlayer();
    }
}
