namespace Cadenzo;

/// <summary>The tutorial's start screen: its start button shows the lesson and removes the screen.</summary>
public class TutorialPlay : Component
{
    public GameObject? Tutorial;

    public void OnClickStart()
    {
        Tutorial?.SetActive(true);
        GameObject.Destroy(GameObject);
    }
}
