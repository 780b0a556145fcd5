namespace Kelvaro.Tools.Localization;

/// <summary>One text the player reads, in every language the game offers.</summary>
public sealed record TextRow(string Key, string En, string Ru, string De);

/// <summary>
/// Every text of the game, a row per key. Keys ending in "Colon" are labels with a value after them and end
/// with ":"; {0} and {1} are filled in by the game (a count, a number of a total, a name) and must stay in
/// every language. The mode names: "EndlessMode.Tag" is dash, "OriginalMode.Tag" origins, "ZenMode" relaxation.
/// </summary>
public static class Texts
{
    public static IReadOnlyList<TextRow> Rows { get; } =
    [
        new("Cancel.Content", "Cancel", "Отмена", "Abbrechen"),
        new("ChallengesCompleted_Title", "Challenge Complete!", "Испытание пройдено!", "Herausforderung geschafft!"),
        new("ChallengesInCompleted_Title", "Challenge Failed", "Испытание не пройдено", "Herausforderung nicht geschafft"),
        new("Continue.Content", "Continue", "Продолжить", "Weiter"),
        new("ContinueDialog.Continue", "Continue", "Продолжить", "Fortsetzen"),
        new("ContinueDialog.Desc", "You have a game in progress. Pick up where you left off, or start a new one?",
            "У вас есть незаконченная игра. Продолжить с того же места или начать заново?",
            "Du hast noch ein Spiel offen. Dort weitermachen, wo du aufgehört hast, oder neu beginnen?"),
        new("ContinueDialog.New", "New Game", "Новая игра", "Neues Spiel"),
        new("ContinueDialog.Title", "Continue Your Game?", "Продолжить игру?", "Spiel fortsetzen?"),
        new("DifficultyEasy_Title", "Easy", "Лёгкий", "Leicht"),
        new("DifficultyExpert_Title", "Expert", "Эксперт", "Experte"),
        new("DifficultyHard_Title", "Hard", "Сложный", "Schwer"),
        new("DifficultyMedium_Title", "Medium", "Средний", "Mittel"),
        new("EndlessMode.Tag", "Dash", "Рывок", "Sprint"),
        new("FUE_Complete_Button1", "Replay Tutorial", "Пройти ещё раз", "Nochmal üben"),
        new("FUE_Complete_Button3", "Play Dash", "Играть в «Рывок»", "Sprint spielen"),
        new("FUE_Complete_Button4", "Let's Play!", "Играть!", "Los geht's!"),
        new("FUE_Popup_Ok", "Got It", "Понятно", "Verstanden"),
        // The blocking rule as a player meets it: two open sides that meet at a corner; height does not matter.
        new("Help_OriginalMode_Tips_1", "A tile is free when two of its sides that meet at a corner are open. Turn the shape to find free pairs, and clear the outer tiles first.",
            "Кубик свободен, если открыты две его соседние стороны. Поворачивайте фигуру, чтобы найти свободные пары, и убирайте сначала крайние кубики.",
            "Ein Würfel ist frei, wenn zwei benachbarte Seiten offen sind. Dreh die Figur, um freie Paare zu finden, und räume zuerst die äußeren Würfel ab."),
        new("HighScoreColon.Text", "Best Score:", "Рекорд:", "Rekord:"),
        new("HomeButton.Content", "Menu", "Меню", "Menü"),
        new("LoadingTitle", "Loading…", "Загрузка…", "Wird geladen …"),
        new("LongestMultiMatchChain_Colon", "Longest multi-match chain:", "Самая длинная серия мультисовпадений:", "Längste Mehrfachkette:"),
        new("LongestSpeedChain_Colon", "Longest speed chain:", "Самая длинная скоростная серия:", "Längste Tempokette:"),
        new("MultiMatch_Title", "Multi-match x{0}", "Мультисовпадение x{0}", "Mehrfachtreffer x{0}"),
        new("NextChallenge", "Next Challenge", "Следующее испытание", "Nächste Herausforderung"),
        new("No", "No", "Нет", "Nein"),
        new("OriginalMode.Tag", "Origins", "Истоки", "Ursprünge"),
        new("OriginalMode_Play", "Play", "Играть", "Spielen"),
        new("PackColon", "Pack:", "Набор:", "Paket:"),
        new("PlayAgain.Content", "Play Again", "Ещё раз", "Nochmal spielen"),
        new("PuzzleComplete_Title", "Puzzle Complete!", "Головоломка решена!", "Rätsel gelöst!"),
        new("PuzzleProgressXofY", "Puzzle {0} of {1}", "Головоломка {0} из {1}", "Rätsel {0} von {1}"),
        new("PuzzlesClearedColon.Text", "Puzzles cleared:", "Решено головоломок:", "Gelöste Rätsel:"),
        // The game fills in the count; "label: number" needs no plural forms in any of the three languages.
        new("PuzzlesClearedHeadline", "Puzzles Cleared: {0}", "Решено головоломок: {0}", "Gelöste Rätsel: {0}"),
        new("PuzzlesClearedXofY", "{0} of {1}", "{0} из {1}", "{0} von {1}"),
        new("QuitGame", "Quit the Game?", "Выйти из игры?", "Spiel beenden?"),
        new("RateGamePopup_Content", "Enjoying Kelvaro? A quick rating takes only a moment and helps us a lot.",
            "Нравится Kelvaro? Поставьте оценку — это займёт всего минуту и очень нам поможет.",
            "Gefällt dir Kelvaro? Eine kurze Bewertung dauert nur einen Moment und hilft uns sehr."),
        new("RateGamePopup_Okay", "Rate Now", "Оценить", "Jetzt bewerten"),
        new("RateGamePopup_Title", "Rate Kelvaro", "Оцените Kelvaro", "Kelvaro bewerten"),
        new("Restart_Game_Warning.Text", "Your progress in this game will be lost.", "Прогресс в этой игре будет потерян.",
            "Dein Fortschritt in diesem Spiel geht verloren."),
        new("ScoreColon.Text", "Score:", "Очки:", "Punkte:"),
        new("Skip", "Skip", "Пропустить", "Überspringen"),
        new("SpeedMatch_Title", "Speed Match", "Быстрая пара", "Tempo-Paar"),
        new("SuspendGame", "Leave This Game?", "Прервать игру?", "Spiel unterbrechen?"),
        new("TimeInABottle_ButtonNo", "No, Thanks", "Нет, спасибо", "Nein, danke"),
        new("TimeInABottle_Title", "Extra Time!", "Дополнительное время!", "Extrazeit!"),
        new("TimeLeftColon.Text", "Time left:", "Осталось времени:", "Restzeit:"),
        new("TimesUpExclamation", "Time's Up!", "Время вышло!", "Die Zeit ist um!"),
        new("Tip_Title", "Tip", "Совет", "Tipp"),
        // A line of the end view's statistics like the "Colon" labels beside it, so it ends the same way.
        new("TotalSurvivalTime", "Total time:", "Общее время:", "Gesamtzeit:"),
        new("Tutorial.Tag", "Tutorial", "Обучение", "Einführung"),
        new("TutorialComplete.Text", "Well done! Now you know how to play. Ready for a real game?",
            "Отлично! Теперь вы знаете, как играть. Готовы к настоящей игре?",
            "Gut gemacht! Jetzt weißt du, wie es geht. Bereit für ein richtiges Spiel?"),
        new("TutorialSkip.Text", "Skip the Tutorial?", "Пропустить обучение?", "Einführung überspringen?"),
        new("TutorialSkipConfirm.Text", "You can play the tutorial again at any time from the menu.",
            "Обучение можно пройти ещё раз в любой момент из меню.",
            "Du kannst die Einführung jederzeit über das Menü wiederholen."),
        new("Yes", "Yes", "Да", "Ja"),
        new("YouWinExclamation", "You Win!", "Победа!", "Gewonnen!"),
        new("ZenMode", "Relaxation", "Релакс", "Entspannung"),
        new("Quality.Very Low", "Very Low", "Очень низкое", "Sehr niedrig"),
        new("Quality.Low", "Low", "Низкое", "Niedrig"),
        new("Quality.Medium", "Medium", "Среднее", "Mittel"),
        new("Quality.High", "High", "Высокое", "Hoch"),
        new("Quality.Very High", "Very High", "Очень высокое", "Sehr hoch"),
        new("Quality.Ultra", "Ultra", "Ультра", "Ultra"),
    ];
}
