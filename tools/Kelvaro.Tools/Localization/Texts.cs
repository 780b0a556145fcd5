using Localization;

namespace Kelvaro.Tools.Localization;

/// <summary>
/// One text the player reads, in every language the game offers. A language is null only for a plural form it
/// does not distinguish (English and German have no "few" or "many"), so its file leaves the key out.
/// </summary>
public sealed record TextRow(string Key, string? En, string? Ru, string? De);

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

        // texts: names of the origins collections, the multi-match title and the lines of the board and gameplay screens.
        new("origins_collection_harbor", "Harbor", "Гавань", "Hafen"),
        new("origins_collection_meadow", "Meadow", "Луг", "Wiese"),
        new("origins_collection_summit", "Summit", "Вершина", "Gipfel"),
        new("MultiMatchBonus_Title", "MULTI-MATCH", "МУЛЬТИСОВПАДЕНИЕ", "MEHRFACHTREFFER"),
        new("Board.Help", "Turn: drag, A/D, arrows or wheel   ·   Match: click two free tiles with the same picture",
            "Поворот: перетаскивание, A/D, стрелки или колесо   ·   Пара: щёлкните два свободных кубика с одинаковой картинкой",
            "Drehen: ziehen, A/D, Pfeiltasten oder Mausrad   ·   Paar: klicke zwei freie Würfel mit dem gleichen Bild an"),
        // {0} is the level's id, {1} and {2} the counted lines below ("144 tiles", "3 free pairs").
        new("Board.Cleared", "Level {0}: cleared!", "Уровень {0} пройден!", "Level {0} geschafft!"),
        new("Board.Level", "Level {0}: {1}", "Уровень {0}: {1}", "Level {0}: {1}"),
        new("Board.LevelTwoCounts", "Level {0}: {1}, {2}", "Уровень {0}: {1}, {2}", "Level {0}: {1}, {2}"),
        .. Plural("Board.Tiles", ["{0} tile", "{0} tiles"], ["{0} кубик", "{0} кубика", "{0} кубиков", "{0} кубика"], ["{0} Würfel", "{0} Würfel"]),
        .. Plural("Board.TilesLeft", ["{0} tile left", "{0} tiles left"],
            ["остался {0} кубик", "осталось {0} кубика", "осталось {0} кубиков", "осталось {0} кубика"], ["noch {0} Würfel", "noch {0} Würfel"]),
        .. Plural("Board.FreePairs", ["{0} free pair", "{0} free pairs"],
            ["{0} свободная пара", "{0} свободные пары", "{0} свободных пар", "{0} свободной пары"], ["{0} freies Paar", "{0} freie Paare"]),
        new("Gameplay.Help", "Turn: drag, A/D, arrows, wheel  ·  Match: two free tiles with the same picture  ·  Esc: pause",
            "Поворот: перетаскивание, A/D, стрелки, колесо  ·  Пара: два свободных кубика с одинаковой картинкой  ·  Esc: пауза",
            "Drehen: ziehen, A/D, Pfeiltasten, Mausrad  ·  Paar: zwei freie Würfel mit gleichem Bild  ·  Esc: Pause"),
        new("Gameplay.Score", "Score: {0}", "Очки: {0}", "Punkte: {0}"),
        // {0} is the level number, {1} the counted line "2 boards cleared".
        new("Gameplay.Level", "Level {0}   ({1})", "Уровень {0}   ({1})", "Level {0}   ({1})"),
        // "пройдено" agrees with the neuter "поле" in every form, so the verb never changes with the count.
        .. Plural("Gameplay.BoardsCleared", ["{0} board cleared", "{0} boards cleared"],
            ["пройдено {0} поле", "пройдено {0} поля", "пройдено {0} полей", "пройдено {0} поля"], ["{0} Feld geräumt", "{0} Felder geräumt"]),
        new("Gameplay.SpeedChain", "Speed chain x{0}", "Скоростная серия x{0}", "Tempokette x{0}"),
        new("Gameplay.TutorialDone", "Tutorial complete!", "Обучение пройдено!", "Einführung abgeschlossen!"),
        new("Gameplay.WellDone", "Well done!", "Отлично!", "Gut gemacht!"),
        new("Gameplay.Paused", "Paused (Esc to resume)", "Пауза (Esc — продолжить)", "Pause (Esc: weiter)"),

        // gameview: the game screens' questions, pause, board-cleared banner and round line.
        new("confirm", "Your game is saved. You can continue it later from the menu.",
            "Игра сохранена. Вы сможете продолжить её позже из меню.",
            "Dein Spiel ist gespeichert. Du kannst es später im Menü fortsetzen."),
        new("Pause_Title", "Paused", "Пауза", "Pause"),
        new("Pause_Text", "Take a breather. The clock is stopped.", "Передохните. Часы остановлены.", "Atme kurz durch. Die Uhr steht."),
        new("Resume", "Resume", "Продолжить", "Weiter"),
        new("Quit", "Quit", "Выйти", "Beenden"),
        new("RestartGame_Title", "Restart?", "Начать заново?", "Neu starten?"),
        new("GoodJob_Title", "Good Job!", "Отлично!", "Gut gemacht!"),
        new("Round_XofY", "Round {0} of {1}", "Раунд {0} из {1}", "Runde {0} von {1}"),
        new("RestartQuestion.Text", "Are you sure you\nwant to restart the game?",
            "Вы уверены, что хотите\nначать игру заново?",
            "Willst du das Spiel wirklich\nneu starten?"),
        new("QuitApp.Text", "Do you want to close the game? Your progress is saved.",
            "Закрыть игру? Ваш прогресс сохранён.",
            "Möchtest du das Spiel schließen? Dein Fortschritt ist gespeichert."),

        // flow: the start screen, the pause, settings and end views, the plain game screen and the step coach.
        new("Flow.Start", "Start", "Начать", "Start"),
        new("Flow.Paused", "Paused", "Пауза", "Pause"),
        new("Flow.Resume", "Resume", "Продолжить", "Weiterspielen"),
        new("Flow.Restart", "Restart", "Начать заново", "Neu starten"),
        new("Flow.Settings", "Settings", "Настройки", "Einstellungen"),
        new("Flow.Back", "Back", "Назад", "Zurück"),
        new("Flow.Music", "Music", "Музыка", "Musik"),
        new("Flow.Sounds", "Sound effects", "Звуковые эффекты", "Soundeffekte"),
        new("Flow.Language", "Language", "Язык", "Sprache"),
        new("Flow.LevelColon", "Level:", "Уровень:", "Level:"),
        new("Flow.SpeedChainColon", "Speed chain:", "Скоростная серия:", "Tempo-Serie:"),
        new("Flow.Coach.Match", "Tap two free tiles with the same picture to match them.",
            "Нажмите на два свободных кубика с одинаковой картинкой, чтобы убрать их.",
            "Tippe zwei freie Würfel mit demselben Bild an, um sie abzuräumen."),
        new("Flow.Coach.Timer", "Watch the clock: clear the board before the time runs out.",
            "Следите за временем: очистите поле, пока оно не вышло.",
            "Behalte die Uhr im Blick: Räum das Feld ab, bevor die Zeit um ist."),
        new("Flow.Coach.Blocked", "Highlighted tiles are blocked. Free their sides first.",
            "Подсвеченные кубики заблокированы. Сначала освободите их стороны.",
            "Markierte Würfel sind blockiert. Mach zuerst ihre Seiten frei."),
        new("Flow.Coach.Rotation", "Drag or use the arrow keys to turn the figure.",
            "Перетаскивайте фигуру или нажимайте стрелки, чтобы повернуть её.",
            "Zieh die Figur oder nutze die Pfeiltasten, um sie zu drehen."),

        // telemetry: the first-start notice and the settings switch of usage data.
        new("Telemetry.Notice", "Kelvaro sends usage data to help improve the game: screens opened, buttons tapped, game events and errors, with a random player number and your device type. No names or files are sent. You can switch this off in the settings (Send usage data).",
            "Kelvaro отправляет данные об использовании, чтобы улучшать игру: открытые экраны, нажатые кнопки, игровые события и ошибки, со случайным номером игрока и типом устройства. Имена и файлы не отправляются. Это можно отключить в настройках («Отправлять данные об использовании»).",
            "Kelvaro sendet Nutzungsdaten, um das Spiel zu verbessern: geöffnete Bildschirme, getippte Schaltflächen, Spielereignisse und Fehler, mit einer zufälligen Spielernummer und deinem Gerätetyp. Es werden keine Namen oder Dateien gesendet. Du kannst das in den Einstellungen ausschalten (Nutzungsdaten senden)."),
        new("Settings.SendUsageData", "Send usage data", "Отправлять данные об использовании", "Nutzungsdaten senden"),
    ];

    /// <summary>
    /// A counted text: English and German give the forms for one and for other counts, Russian those for one,
    /// few, many and other (fractions), in that order; {0} is the count. Each language's file gets the forms its
    /// plural rules use.
    /// </summary>
    private static IEnumerable<TextRow> Plural(string key, string[] en, string[] ru, string[] de)
    {
        foreach (var form in Enum.GetValues<PluralForm>())
            yield return new TextRow(Plurals.KeyOf(key, form), FormText("en", en, form), FormText("ru", ru, form), FormText("de", de, form));

        static string? FormText(string language, string[] texts, PluralForm form)
        {
            var forms = Plurals.FormsOf(language);
            if (texts.Length != forms.Count) throw new ArgumentException($"'{language}' needs {forms.Count} plural forms ({string.Join(", ", forms)}), not {texts.Length}.");
            int i = forms.ToList().IndexOf(form);
            return i < 0 ? null : texts[i];
        }
    }
}
