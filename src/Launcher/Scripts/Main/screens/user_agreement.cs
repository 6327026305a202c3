/*
 * Switches between a notice and a document view and lets the start-up go on once the player
 * agrees. click serves the notice's two buttons, whose meaning depends on isOK;
 * click_user_agreement serves the document links, the way back and the page buttons. Paging works
 * through shared state: user_agreement_num holds the open document and user_page_num its page, and
 * useragreementtext reads the page number, so it must be set first.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Hosting;

/// <summary>
/// The gate before the update: a notice with agree and refuse, and a document view for the user agreement
/// and the privacy policy. Simplified Chinese reads each document whole; other languages read the English
/// documents page by page.
/// </summary>
public class user_agreement : Behaviour
{
    private const string PageMarker = "<#!#>";

    public SceneObject? m_usernotice_panel;
    public SceneObject? m_user_agreement_panel;
    public SceneObject? m_up_panel;
    public SceneObject? m_down_panel;
    public SceneObject? m_tishi;
    public SceneObject? m_tishi2;
    public UILabel? m_user_agreement_text;
    public UILabel? m_user_Label_text;
    private ConfigManagerLoadr? ConfigManager;
    public UILabel? m_user_agree;
    public UILabel? m_user_quit;
    public TextAsset? mUserAgreementTxt_sim;
    public TextAsset? mUserPrivacyTxt_sim;
    public TextAsset? mUserAgreementTxt_en;
    public TextAsset? mUserPrivacyTxt_en;
    private bool isen;
    /// <summary>
    /// False while the notice asks for agreement; true after a refusal, when the same two buttons
    /// mean leave or go back.
    /// </summary>
    private bool isOK;
    private int user_page_num;
    private int user_agreement_num;

    protected override void OnEnabled()
    {
        ConfigManager = GameManagerL._instance?.ConfigManager;
        if (GameData.Instance.m_language != e_language.Simplified)
        {
            isen = true;
        }

        initview(true);
    }

    /// <summary>
    /// Either view starts with isOK false, so coming back from a document shows the first question
    /// again.
    /// </summary>
    public void initview(bool isusernotice)
    {
        m_usernotice_panel?.SetActive(isusernotice);
        m_user_agreement_panel?.SetActive(!isusernotice);
        isOK = false;
        inittishi();
    }

    public void inittishi()
    {
        m_tishi?.SetActive(!isOK);
        m_tishi2?.SetActive(isOK);
        SetText(m_user_agree, isOK ? "20507" : "21524");
        SetText(m_user_quit, isOK ? "20137" : "21525");
    }

    public void click(SceneObject obj)
    {
        switch (obj.Name)
        {
            case "agree":
                // After a refusal this button quits the application; otherwise it records the
                // agreement, hides the gate and calls checkVersion.
                if (isOK)
                {
                    Host.Quit();
                    return;
                }

                Host.Preferences.SetInt("user_agreement_isok", 1);
                Object.SetActive(false);
                ScreenHandOff.checkVersion();
                break;
            case "quit":
                isOK = !isOK;
                inittishi();
                break;
        }
    }

    public void click_user_agreement(SceneObject obj)
    {
        // Runs for every button, so a new document or page does not keep the previous scroll
        // position.
        if (m_user_agreement_text?.Transform.Parent is { } clip)
        {
            if (clip.Object.GetComponent<UIPanel>() is { } panel)
            {
                panel.clipOffset = new Vector2(0f, 2f);
            }

            clip.LocalPosition = new Vector3(0f, 2f, 0f);
        }

        switch (obj.Name)
        {
            case "agreement":
                OpenDocument(0, mUserAgreementTxt_sim, "21389");
                break;
            case "privacy":
                OpenDocument(1, mUserPrivacyTxt_sim, "21390");
                break;
            case "agree_content_btn":
                initview(true);
                break;
            case "uppage":
            case "downpage":
                // The page must change before the text is fetched, because useragreementtext picks
                // the page and sets the buttons from it.
                user_page_num += obj.Name == "uppage" ? -1 : 1;
                if (isen)
                {
                    SetDocument(useragreementtext(user_agreement_num));
                }

                break;
        }
    }

    /// <summary>
    /// num is the last page's index: with three pages it is 2, so page 0 offers only down, page 1
    /// both and page 2 only up.
    /// </summary>
    public void showupdoen(int page, int num)
    {
        m_up_panel?.SetActive(page != 0);
        m_down_panel?.SetActive(page != num);
    }

    /// <summary>
    /// Picks the English agreement for 0 and the privacy policy otherwise, and updates the page
    /// buttons as a side effect. A text without the marker returns empty and leaves the buttons
    /// alone.
    /// </summary>
    public string useragreementtext(int num)
    {
        string text = (num != 0 ? mUserPrivacyTxt_en : mUserAgreementTxt_en)?.Text ?? "";
        if (!text.Contains(PageMarker, StringComparison.Ordinal))
        {
            return "";
        }

        string[] pages = text.Split(PageMarker);
        showupdoen(user_page_num, pages.Length - 1);
        // The controls keep the page in range; a page number that is not (set from outside) shows nothing.
        return user_page_num >= 0 && user_page_num < pages.Length ? pages[user_page_num] : "";
    }

    private void OpenDocument(int document, TextAsset? simplified, string titleId)
    {
        // Equal arguments of 0 hide both page buttons, which is how a Simplified document stays;
        // for English, useragreementtext sets them again below.
        showupdoen(0, 0);
        user_page_num = 0;
        user_agreement_num = document;
        SetDocument(isen ? useragreementtext(document) : simplified?.Text ?? "");
        SetText(m_user_Label_text, titleId);
        initview(false);
    }

    private void SetDocument(string text)
    {
        if (m_user_agreement_text is not null)
        {
            m_user_agreement_text.text = text;
        }
    }

    private void SetText(UILabel? label, string id)
    {
        if (label is not null)
        {
            // Without the text tables the label shows the id itself.
            label.text = ConfigManager is not null ? ConfigManager.get_t_language(id) : id;
        }
    }
}
