#!/usr/bin/env python3
"""Writes content/Configs/Localisation/Localisation_<id>.txt from the table below.

Each row is a dotted key and its text in every language; edit here and run this script again.
"""
import json, os, sys

VERSION = 1
LANGS = ["en", "de", "fr", "es", "pt"]

T = [
 ("Generic.GameName", "Spinform", "Spinform", "Spinform", "Spinform", "Spinform"),
 ("Generic.MoneyFormat", "#,0", "#,0", "#,0", "#,0", "#,0"),
 ("Generic.Okay", "OK", "OK", "OK", "Vale", "OK"),
 ("Generic.Close", "Close", "Schließen", "Fermer", "Cerrar", "Fechar"),
 ("Generic.Back", "Back", "Zurück", "Retour", "Atrás", "Voltar"),
 ("LoadingScreen.Loading", "Loading...", "Lädt...", "Chargement...", "Cargando...", "Carregando..."),
 ("StartScreen.Level", "Level {0}", "Level {0}", "Niveau {0}", "Nivel {0}", "Nível {0}"),
 ("StartScreen.Play", "Play", "Spielen", "Jouer", "Jugar", "Jogar"),
 ("StartScreen.Order", "Today's order", "Heutige Bestellung", "Commande du jour", "Pedido de hoy", "Pedido de hoje"),
 ("StartScreen.Reward", "Reward", "Belohnung", "Récompense", "Recompensa", "Recompensa"),
 ("StartScreen.Gallery", "Gallery", "Galerie", "Galerie", "Galería", "Galeria"),
 ("StartScreen.Stamps", "Stamps", "Stempel", "Tampons", "Sellos", "Carimbos"),
 ("StartScreen.Free", "Free", "Frei", "Libre", "Libre", "Livre"),
 ("FreeStudio.Title", "Free throwing", "Freies Drehen", "Tournage libre", "Torno libre", "Torno livre"),
 ("FreeStudio.MouldHint", "Shape the clay any way you like", "Forme den Ton, wie du willst", "Façonne l'argile comme tu veux", "Dale a la arcilla la forma que quieras", "Molde o barro como quiser"),
 ("FreeStudio.PaintHint", "Paint it any way you like", "Bemal ihn, wie du willst", "Peins-le comme tu veux", "Píntala como quieras", "Pinte-o como quiser"),
 ("FreeStudio.Finished", "Your pot is finished!", "Dein Topf ist fertig!", "Ton pot est terminé !", "¡Tu vasija está terminada!", "Seu vaso está pronto!"),
 ("FreeStudio.Keep", "Keep", "Behalten", "Garder", "Guardar", "Guardar"),
 ("FreeStudio.Discard", "Discard", "Verwerfen", "Jeter", "Descartar", "Descartar"),
 ("FreeStudio.LeaveTitle", "Leave the studio?", "Atelier verlassen?", "Quitter l'atelier ?", "¿Salir del taller?", "Sair do ateliê?"),
 ("FreeStudio.LeaveBody", "Keep this pot in your gallery as it is now?", "Diesen Topf so, wie er jetzt ist, in deiner Galerie behalten?", "Garder ce pot tel qu'il est dans ta galerie ?", "¿Guardar esta vasija tal como está en tu galería?", "Guardar este vaso como está agora na sua galeria?"),
 ("StartScreen.SurpriseMe", "Surprise me!", "Überrasch mich!", "Surprends-moi !", "¡Sorpréndeme!", "Surpreenda-me!"),
 ("GameScreen.Level", "Level {0}", "Level {0}", "Niveau {0}", "Nivel {0}", "Nível {0}"),
 ("GameScreen.Done", "Done", "Fertig", "Terminé", "Listo", "Pronto"),
 ("GameScreen.Undo", "Undo", "Zurück", "Annuler", "Deshacer", "Desfazer"),
 ("GameScreen.MouldHint", "Drag the hand over the clay to shape it", "Zieh die Hand über den Ton, um ihn zu formen", "Glisse la main sur l'argile pour la façonner", "Arrastra la mano sobre la arcilla para darle forma", "Arraste a mão sobre o barro para moldá-lo"),
 ("GameScreen.StampHint", "Move the stamp, then press it into the clay", "Bewege den Stempel und drück ihn in den Ton", "Place le tampon, puis enfonce-le dans l'argile", "Mueve el sello y presiónalo en la arcilla", "Mova o carimbo e pressione-o no barro"),
 ("GameScreen.BakeHint", "Hold to fire the kiln", "Halten, um den Ofen zu befeuern", "Maintiens pour chauffer le four", "Mantén pulsado para encender el horno", "Segure para acender o forno"),
 ("GameScreen.KilnHold", "Hold to fire", "Halten zum Brennen", "Maintiens pour cuire", "Mantén pulsado para cocer", "Segure para queimar"),
 ("GameScreen.MouldFTUE", "Try to copy the picture", "Versuch, das Bild nachzubilden", "Essaie de reproduire l'image", "Intenta copiar la imagen", "Tente copiar a imagem"),
 ("GameScreen.PaintFTUE", "Try to match the colours", "Versuch, die Farben zu treffen", "Essaie de reproduire les couleurs", "Intenta igualar los colores", "Tente igualar as cores"),
 ("GameScreen.PaintHint", "Drag the brush to paint the turning pot", "Zieh den Pinsel, um den drehenden Topf zu bemalen", "Glisse le pinceau pour peindre le pot qui tourne", "Arrastra el pincel para pintar la vasija que gira", "Arraste o pincel para pintar o vaso que gira"),
 ("GameScreen.Press", "Press", "Drücken", "Presser", "Presionar", "Pressionar"),
 ("LevelComplete.Title", "Order complete!", "Bestellung fertig!", "Commande terminée !", "¡Pedido completado!", "Pedido concluído!"),
 ("LevelComplete.Claim", "Claim", "Einsammeln", "Récupérer", "Cobrar", "Receber"),
 ("LevelComplete.Time", "Time: {0}s", "Zeit: {0}s", "Temps : {0}s", "Tiempo: {0}s", "Tempo: {0}s"),
 ("LevelComplete.Reaction1", "Hmm, it will do.", "Hm, das geht schon.", "Hum, ça ira.", "Mmm, servirá.", "Hum, serve."),
 ("LevelComplete.Reaction2", "Lovely work!", "Schöne Arbeit!", "Joli travail !", "¡Buen trabajo!", "Belo trabalho!"),
 ("LevelComplete.Reaction3", "It's perfect! Thank you!", "Perfekt! Danke!", "C'est parfait ! Merci !", "¡Es perfecta! ¡Gracias!", "Está perfeito! Obrigado!"),
 ("DevScreen.GameOver", "Stage failed", "Stufe nicht geschafft", "Étape ratée", "Etapa fallida", "Etapa falhou"),
 ("DevScreen.StageComplete", "Stage complete", "Stufe geschafft", "Étape terminée", "Etapa completada", "Etapa concluída"),
 ("DevScreen.LevelSelect", "Levels", "Level", "Niveaux", "Niveles", "Níveis"),
 ("DevScreen.Continue", "Continue", "Weiter", "Continuer", "Continuar", "Continuar"),
 ("SettingsScreen.Title", "Settings", "Einstellungen", "Réglages", "Ajustes", "Configurações"),
 ("SettingsScreen.Sound", "Sound", "Ton", "Son", "Sonido", "Som"),
 ("SettingsScreen.Vibration", "Shake feedback", "Wackel-Feedback", "Retour par secousse", "Respuesta de vibración", "Resposta de tremor"),
 ("SettingsScreen.FullScreen", "Full screen", "Vollbild", "Plein écran", "Pantalla completa", "Tela cheia"),
 ("SettingsScreen.Music", "Music", "Musik", "Musique", "Música", "Música"),
 ("SettingsScreen.MusicLevel", "{0}%", "{0} %", "{0} %", "{0} %", "{0}%"),
 ("SettingsScreen.MusicOff", "Off", "Aus", "Coupée", "Apagada", "Desligada"),
 ("SettingsScreen.ReducedMotion", "Reduced motion", "Weniger Bewegung", "Moins d'animations", "Menos movimiento", "Menos movimento"),
 ("SettingsScreen.Email", "Contact us", "Kontakt", "Nous écrire", "Contáctanos", "Fale conosco"),
 ("SettingsScreen.Privacy", "Privacy policy", "Datenschutz", "Confidentialité", "Privacidad", "Privacidade"),
 ("SettingsScreen.EmailRecipient", "support@spinform.example", "support@spinform.example", "support@spinform.example", "support@spinform.example", "support@spinform.example"),
 ("SettingsScreen.EmailSubject", "Feedback {0}", "Feedback {0}", "Avis {0}", "Comentarios {0}", "Opinião {0}"),
 ("SettingsScreen.EmailBody", "Player id: {0}\n\n", "Spieler-ID: {0}\n\n", "Identifiant joueur : {0}\n\n", "Id de jugador: {0}\n\n", "Id do jogador: {0}\n\n"),
 ("SettingsScreen.Keys", "Keys", "Tasten", "Touches", "Teclas", "Teclas"),
 ("SettingsScreen.KeyBack", "Esc: back", "Esc: zurück", "Échap : retour", "Esc: atrás", "Esc: voltar"),
 ("SettingsScreen.KeyMain", "Enter / Space: main button", "Enter / Leertaste: Hauptknopf", "Entrée / Espace : bouton principal", "Intro / Espacio: botón principal", "Enter / Espaço: botão principal"),
 ("SettingsScreen.KeyKiln", "Hold Space: fire the kiln, stamp", "Leertaste halten: brennen, stempeln", "Maintenir Espace : cuire, tamponner", "Mantén Espacio: cocer, estampar", "Segure Espaço: queimar, carimbar"),
 ("SettingsScreen.KeyUndo", "Z / Ctrl+Z: undo", "Z / Strg+Z: rückgängig", "Z / Ctrl+Z : annuler", "Z / Ctrl+Z: deshacer", "Z / Ctrl+Z: desfazer"),
 ("SettingsScreen.KeyTools", "1, 2, 3: hand shape or brush width", "1, 2, 3: Handform oder Pinselbreite", "1, 2, 3 : forme de main ou largeur du pinceau", "1, 2, 3: forma de la mano o grosor del pincel", "1, 2, 3: forma da mão ou largura do pincel"),
 ("SettingsScreen.KeyFullScreen", "F11: full screen", "F11: Vollbild", "F11 : plein écran", "F11: pantalla completa", "F11: tela cheia"),
 ("RatingWidget.Title", "Enjoying Spinform?", "Gefällt dir Spinform?", "Spinform vous plaît ?", "¿Te gusta Spinform?", "Está gostando de Spinform?"),
 ("RatingWidget.PleaseRate", "Tap a star to rate the game", "Tippe auf einen Stern, um zu bewerten", "Touchez une étoile pour noter le jeu", "Toca una estrella para valorar el juego", "Toque numa estrela para avaliar o jogo"),
 ("RatingWidget.Rate", "Rate", "Bewerten", "Noter", "Valorar", "Avaliar"),
 ("RatingWidget.HighPrize", "Thank you! Would you share it in the store?", "Danke! Magst du es im Store teilen?", "Merci ! Voulez-vous le partager sur la boutique ?", "¡Gracias! ¿Lo compartes en la tienda?", "Obrigado! Quer compartilhar na loja?"),
 ("RatingWidget.Low", "Sorry to hear that. Tell us what to improve?", "Schade. Sagst du uns, was besser werden soll?", "Désolé. Dites-nous quoi améliorer ?", "Lo sentimos. ¿Nos dices qué mejorar?", "Que pena. Conte-nos o que melhorar?"),
 ("RatingWidget.Feedback", "Send feedback", "Feedback senden", "Envoyer un avis", "Enviar comentarios", "Enviar opinião"),
 ("Feedback.EmailRecipient", "support@spinform.example", "support@spinform.example", "support@spinform.example", "support@spinform.example", "support@spinform.example"),
 ("Feedback.EmailSubject", "Feedback {0}", "Feedback {0}", "Avis {0}", "Comentarios {0}", "Opinião {0}"),
 ("Feedback.EmailBody", "Player id: {0}\n\n", "Spieler-ID: {0}\n\n", "Identifiant joueur : {0}\n\n", "Id de jugador: {0}\n\n", "Id do jogador: {0}\n\n"),
 ("PopUpInfo.Title", "No connection", "Keine Verbindung", "Pas de connexion", "Sin conexión", "Sem conexão"),
 ("PopUpInfo.Body", "Please check your internet connection and try again.", "Bitte prüfe deine Internetverbindung und versuch es noch einmal.", "Vérifiez votre connexion internet et réessayez.", "Comprueba tu conexión a internet e inténtalo de nuevo.", "Verifique sua conexão com a internet e tente novamente."),
 ("ForceConnection.Title", "Connection needed", "Verbindung nötig", "Connexion requise", "Se necesita conexión", "Conexão necessária"),
 ("ForceConnection.Body", "Spinform needs the internet for a moment. Connect and tap Retry.", "Spinform braucht kurz Internet. Verbinde dich und tippe auf Erneut.", "Spinform a besoin d'internet un instant. Connectez-vous et touchez Réessayer.", "Spinform necesita internet un momento. Conéctate y toca Reintentar.", "Spinform precisa da internet por um momento. Conecte-se e toque em Tentar de novo."),
 ("ForceConnection.Retry", "Retry", "Erneut", "Réessayer", "Reintentar", "Tentar de novo"),
 ("ForceUpgrade.Title", "Update needed", "Update nötig", "Mise à jour requise", "Actualización necesaria", "Atualização necessária"),
 ("ForceUpgrade.Body", "This version of Spinform is too old to reach our servers. Update the game to keep playing online.", "Diese Version von Spinform ist zu alt für unsere Server. Aktualisiere das Spiel, um online weiterzuspielen.", "Cette version de Spinform est trop ancienne pour nos serveurs. Mettez le jeu à jour pour continuer en ligne.", "Esta versión de Spinform es demasiado antigua para nuestros servidores. Actualiza el juego para seguir jugando en línea.", "Esta versão do Spinform é antiga demais para nossos servidores. Atualize o jogo para continuar jogando online."),
 ("ForceUpgrade.Upgrade", "Update", "Aktualisieren", "Mettre à jour", "Actualizar", "Atualizar"),
 ("IDFA.Title", "Allow tracking?", "Tracking erlauben?", "Autoriser le suivi ?", "¿Permitir el seguimiento?", "Permitir rastreamento?"),
 ("IDFA.Description", "This helps us improve the game.", "Das hilft uns, das Spiel zu verbessern.", "Cela nous aide à améliorer le jeu.", "Nos ayuda a mejorar el juego.", "Isso nos ajuda a melhorar o jogo."),
 ("IDFA.Accept", "Allow", "Erlauben", "Autoriser", "Permitir", "Permitir"),
 ("IDFA.DontAllowButton", "Don't allow", "Nicht erlauben", "Ne pas autoriser", "No permitir", "Não permitir"),
 ("GDPR.Title", "Your privacy", "Deine Privatsphäre", "Votre vie privée", "Tu privacidad", "Sua privacidade"),
 ("GDPR.Body1", "We use data about how you play to keep Spinform running and to make it better.", "Wir nutzen Daten über dein Spiel, um Spinform zu betreiben und zu verbessern.", "Nous utilisons des données sur votre jeu pour faire fonctionner et améliorer Spinform.", "Usamos datos sobre cómo juegas para mantener y mejorar Spinform.", "Usamos dados sobre como você joga para manter e melhorar o Spinform."),
 ("GDPR.Body2", "You can change your answer at any time in the settings.", "Du kannst deine Antwort jederzeit in den Einstellungen ändern.", "Vous pouvez changer d'avis à tout moment dans les réglages.", "Puedes cambiar tu respuesta en cualquier momento en los ajustes.", "Você pode mudar sua resposta a qualquer momento nas configurações."),
 ("GDPR.Tick", "I am 16 or older", "Ich bin 16 oder älter", "J'ai 16 ans ou plus", "Tengo 16 años o más", "Tenho 16 anos ou mais"),
 ("GDPR.Agree", "Agree", "Zustimmen", "Accepter", "Aceptar", "Concordar"),
 ("GDPR.NoThanks", "No thanks", "Nein danke", "Non merci", "No, gracias", "Não, obrigado"),
 ("GDPR.PrivacyPolicy", "Privacy policy", "Datenschutzerklärung", "Politique de confidentialité", "Política de privacidad", "Política de privacidade"),
 ("GDPR.Revoke", "Withdraw consent", "Einwilligung widerrufen", "Retirer le consentement", "Retirar el consentimiento", "Retirar consentimento"),
 ("GDPR.Footer", "You can play without agreeing; we then only collect what the game needs to run.", "Du kannst auch ohne Zustimmung spielen; dann erfassen wir nur, was das Spiel zum Laufen braucht.", "Vous pouvez jouer sans accepter ; nous ne collectons alors que le nécessaire au fonctionnement du jeu.", "Puedes jugar sin aceptar; entonces solo recogemos lo que el juego necesita para funcionar.", "Você pode jogar sem concordar; então coletamos só o que o jogo precisa para funcionar."),
 ("GDPR.RevokeInfoAndroid", "Thank you! To withdraw your consent later, write to privacy@spinform.example.", "Danke! Um deine Einwilligung später zu widerrufen, schreib an privacy@spinform.example.", "Merci ! Pour retirer votre consentement plus tard, écrivez à privacy@spinform.example.", "¡Gracias! Para retirar tu consentimiento más adelante, escribe a privacy@spinform.example.", "Obrigado! Para retirar seu consentimento depois, escreva para privacy@spinform.example."),
 ("GDPR.RevokeInfoIos", "Thank you! To withdraw your consent later, write to privacy@spinform.example.", "Danke! Um deine Einwilligung später zu widerrufen, schreib an privacy@spinform.example.", "Merci ! Pour retirer votre consentement plus tard, écrivez à privacy@spinform.example.", "¡Gracias! Para retirar tu consentimiento más adelante, escribe a privacy@spinform.example.", "Obrigado! Para retirar seu consentimento depois, escreva para privacy@spinform.example."),
 ("GDPR.Close", "Close", "Schließen", "Fermer", "Cerrar", "Fechar"),
 ("Gallery.Title", "Gallery", "Galerie", "Galerie", "Galería", "Galeria"),
 ("Gallery.Empty", "Your finished pots will appear here.", "Deine fertigen Töpfe erscheinen hier.", "Vos pots terminés apparaîtront ici.", "Tus vasijas terminadas aparecerán aquí.", "Seus vasos prontos aparecerão aqui."),
 ("Gallery.Export", "Export", "Exportieren", "Exporter", "Exportar", "Exportar"),
 ("Gallery.ExportedTo", "Saved to {0}", "Gespeichert unter {0}", "Enregistré dans {0}", "Guardado en {0}", "Salvo em {0}"),
 ("Gallery.ExportFailed", "Could not save the picture.", "Das Bild konnte nicht gespeichert werden.", "Impossible d'enregistrer l'image.", "No se pudo guardar la imagen.", "Não foi possível salvar a imagem."),
 ("Customer.Ada", "Ada", "Ada", "Ada", "Ada", "Ada"),
 ("Customer.Bruno", "Bruno", "Bruno", "Bruno", "Bruno", "Bruno"),
 ("Customer.Chiara", "Chiara", "Chiara", "Chiara", "Chiara", "Chiara"),
 ("Customer.Dev", "Dev", "Dev", "Dev", "Dev", "Dev"),
 ("Customer.Elif", "Elif", "Elif", "Elif", "Elif", "Elif"),
 ("Customer.Farid", "Farid", "Farid", "Farid", "Farid", "Farid"),
 ("Customer.Greta", "Greta", "Greta", "Greta", "Greta", "Greta"),
 ("Customer.Hugo", "Hugo", "Hugo", "Hugo", "Hugo", "Hugo"),
 ("Customer.Ines", "Ines", "Ines", "Inès", "Inés", "Inês"),
 ("Customer.Jonas", "Jonas", "Jonas", "Jonas", "Jonás", "Jonas"),
 ("Customer.Kemi", "Kemi", "Kemi", "Kemi", "Kemi", "Kemi"),
 ("Customer.Lars", "Lars", "Lars", "Lars", "Lars", "Lars"),
 ("Customer.Mei", "Mei", "Mei", "Mei", "Mei", "Mei"),
 ("Customer.Nico", "Nico", "Nico", "Nico", "Nico", "Nico"),
 ("Customer.Olga", "Olga", "Olga", "Olga", "Olga", "Olga"),
 ("Customer.Pablo", "Pablo", "Pablo", "Pablo", "Pablo", "Pablo"),
 ("Customer.Quinn", "Quinn", "Quinn", "Quinn", "Quinn", "Quinn"),
 ("Customer.Rosa", "Rosa", "Rosa", "Rosa", "Rosa", "Rosa"),
 ("Customer.Sami", "Sami", "Sami", "Sami", "Sami", "Sami"),
 ("Customer.Tomas", "Tomas", "Tomas", "Tomás", "Tomás", "Tomás"),
 ("Customer.Uma", "Uma", "Uma", "Uma", "Uma", "Uma"),
 ("Customer.Viktor", "Viktor", "Viktor", "Victor", "Víctor", "Vítor"),
 ("Customer.Wren", "Wren", "Wren", "Wren", "Wren", "Wren"),
 ("Customer.Yara", "Yara", "Yara", "Yara", "Yara", "Yara"),
 ("Gallery.Export3D", "Export 3D", "3D-Export", "Export 3D", "Exportar 3D", "Exportar 3D"),
 ("Gallery.Exporting3D", "Saving the 3D model...", "3D-Modell wird gespeichert...", "Enregistrement du modèle 3D...", "Guardando el modelo 3D...", "Salvando o modelo 3D..."),
 ("Gallery.Exported3DTo", "Saved {1} and {2} (for 3D printing) to {0}", "{1} und {2} (für den 3D-Druck) gespeichert unter {0}", "{1} et {2} (pour l'impression 3D) enregistrés dans {0}", "{1} y {2} (para impresión 3D) guardados en {0}", "{1} e {2} (para impressão 3D) salvos em {0}"),
 ("Gallery.Export3DFailed", "Could not save the 3D model.", "Das 3D-Modell konnte nicht gespeichert werden.", "Impossible d'enregistrer le modèle 3D.", "No se pudo guardar el modelo 3D.", "Não foi possível salvar o modelo 3D."),
 ("Gallery.FreePiece", "Free piece", "Freies Stück", "Pièce libre", "Pieza libre", "Peça livre"),
 ("Gallery.FreeDetails", "Free piece · {0}", "Freies Stück · {0}", "Pièce libre · {0}", "Pieza libre · {0}", "Peça livre · {0}"),
 ("Gallery.Details", "Level {0} · {1} · {2}", "Level {0} · {1} · {2}", "Niveau {0} · {1} · {2}", "Nivel {0} · {1} · {2}", "Nível {0} · {1} · {2}"),
 ("Customer.First", "Sam", "Sam", "Sam", "Sam", "Sam"),
 ("Customer.Florist", "Rosa the florist", "Rosa, die Floristin", "Rosa la fleuriste", "Rosa la florista", "Rosa, a florista"),
 ("Customer.Baker", "Ben the baker", "Ben, der Bäcker", "Ben le boulanger", "Ben el panadero", "Ben, o padeiro"),
 ("Customer.Surprise", "Zoe", "Zoe", "Zoé", "Zoe", "Zoe"),
 ("Customer.Vet", "Dr. Ada, the vet", "Dr. Ada, die Tierärztin", "Dr Ada, la vétérinaire", "La Dra. Ada, veterinaria", "Dra. Ada, a veterinária"),
 ("Customer.Astronomer", "Orion the astronomer", "Orion, der Astronom", "Orion l'astronome", "Orión el astrónomo", "Órion, o astrônomo"),
]

def nest(rows, col):
    root = {}
    for row in rows:
        node = root
        parts = row[0].split(".")
        for p in parts[:-1]:
            node = node.setdefault(p, {})
        node[parts[-1]] = row[1 + col]
    return root

def main():
    out = os.path.join(os.path.dirname(__file__), "..", "content", "Configs", "Localisation")
    os.makedirs(out, exist_ok=True)
    for i, lang in enumerate(LANGS):
        table = {"locale": lang, "version": VERSION, "text": nest(T, i)}
        with open(os.path.join(out, f"Localisation_{lang}.txt"), "w", encoding="utf-8") as f:
            json.dump(table, f, ensure_ascii=False, indent=1)
            f.write("\n")

if __name__ == "__main__":
    sys.exit(main())
