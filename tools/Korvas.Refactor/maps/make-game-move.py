import json,collections,sys
files=[l.strip() for l in open('/tmp/gamefiles.txt') if l.strip()]
G='src/Korvas.Game/'; U='src/Korvas.Game.Ui/'
# (target folder, namespace)
folder = {
 'App/': (G+'Services/Startup/','Korvas.Game.Services'),
 'Backend/': (G+'Services/Backend/','Korvas.Game.Services'),
 'Telemetry/': (G+'Telemetry/','Korvas.Game.Telemetry'),
 'Managers/': (G+'Services/Device/','Korvas.Game.Services'),
 'Screens/Settings/': (G+'Services/Settings/','Korvas.Game.Services'),
 'Cameras/': (U+'Battle/Cameras/','Korvas.Game.Ui.Battle'),
 'Input/': (U+'Battle/Input/','Korvas.Game.Ui.Battle'),
 'Campaign/': (G+'Meta/Campaign/','Korvas.Game.Meta'),
 'Tutorial/': (G+'Meta/Tutorial/','Korvas.Game.Meta'),
 'Rating/': (G+'Meta/Rating/','Korvas.Game.Meta'),
 'Content/': (G+'Content/','Korvas.Game.Content'),
 'Editor/': (G+'Editor/','Korvas.Game.Editor'),
 'Scenery/': (G+'Scenery/','Korvas.Game.Scenery'),
 'Sound/': (G+'Sound/','Korvas.Game.Sound'),
 'TestScenes/': (U+'TestScenes/','Korvas.Game.Ui.TestScenes'),
 'Replays/': (G+'Replays/','Korvas.Game.Replays'),
 'View/Skirmish/': (U+'Screens/Skirmish/','Korvas.Game.Ui.Screens'),
 'Match/': (G+'Match/','Korvas.Game.Match'),
 'SinglePlayer/': (G+'Bot/','Korvas.Game.Bot'),
 'SinglePlayer/Simulation/': (G+'Armies/Simulation/','Korvas.Game.Armies'),
 'Spawn/': (G+'Armies/','Korvas.Game.Armies'),
 'Squad/': (G+'Squads/','Korvas.Game.Squads'),
 'Squad/Combat/': (G+'Squads/Combat/','Korvas.Game.Squads'),
 'Squad/Orders/': (G+'Squads/Orders/','Korvas.Game.Squads'),
 'View/Battle/': (U+'Battle/','Korvas.Game.Ui.Battle'),
 'View/Campaign/': (U+'Screens/Campaign/','Korvas.Game.Ui.Screens'),
 'View/Rating/': (U+'Screens/Rating/','Korvas.Game.Ui.Screens'),
 'View/Editor/': (U+'Screens/Editor/','Korvas.Game.Ui.Screens'),
}
S='Korvas.Game.Services'; K='Korvas.Game.Ui.Kit'; SC='Korvas.Game.Ui.Screens'; C='Korvas.Game.Content'
one = {
 'Data/FightData.cs': (G+'Content/',C), 'Data/SquadData.cs': (G+'Content/',C), 'Data/SquadParams.cs': (G+'Content/',C),
 'Data/SquadCalculations.cs': (G+'Content/',C), 'Data/SoldierColorList.cs': (G+'Content/',C), 'Data/SoldiersData.cs': (G+'Content/',C),
 'Spawn/PlanSquadModel.cs': (G+'Content/',C), 'Spawn/PlanSquadGroupModel.cs': (G+'Content/',C),
 'Data/RawValue.cs': (G+'Content/',C), 'Sound/ArrowSurface.cs': (G+'Squads/Combat/','Korvas.Game.Squads'),
 'Data/PerWorld.cs': (G,'Korvas.Game'), 'Data/ListExtensions.cs': (G,'Korvas.Game'), 'Match/InternalsVisibleTo.cs': (G,'Korvas.Game'),
 'Data/GeneralData.cs': (G+'Services/Backend/',S), 'Data/IPlayerProfileWriter.cs': (G+'Services/Backend/',S),
 'Data/PlayerData.cs': (G+'Services/Player/',S), 'Data/PlayerGold.cs': (G+'Services/Player/',S), 'Data/PublicProfile.cs': (G+'Services/Player/',S),
 'Data/Region.cs': (G+'Services/Backend/',S), 'Data/Regions.cs': (G+'Services/Backend/',S),
 'Telemetry/AnalyticsSender.cs': (G+'Services/Backend/',S), 'Telemetry/BackendCrashReportSink.cs': (G+'Services/Backend/',S), 'Telemetry/SecondAnalytics.cs': (G+'Services/Backend/',S),
 'App/GameServices.cs': (G+'Startup/','Korvas.Game.Startup'), 'App/GameServicesOptions.cs': (G+'Startup/','Korvas.Game.Startup'),
 'Match/EventManager.cs': (G+'Events/','Korvas.Game.Events'),
 'Soldiers/SoldiersExperienceManager.cs': (G+'Armies/','Korvas.Game.Armies'),
 'Soldiers/UIGoldValue.cs': (U+'Kit/',K),
 'Screens/InGameMessagesHelper.cs': (G+'Services/Messages/',S),
 'Screens/InGameMessagesView.cs': (U+'Kit/',K),
 'Screens/Panel.cs': (U+'Kit/',K), 'Screens/Step.cs': (U+'Kit/',K), 'Screens/Tween.cs': (U+'Kit/',K), 'Screens/UIAnimation.cs': (U+'Kit/',K),
 'Screens/WaitingAnimator.cs': (U+'Kit/',K), 'Screens/BlackTransition.cs': (U+'Kit/',K), 'Screens/LoadingView.cs': (U+'Kit/',K),
 'Screens/AppLoadingView.cs': (U+'Screens/Loading/',SC), 'Screens/TipController.cs': (U+'Screens/Loading/',SC), 'Screens/TipHelper.cs': (U+'Screens/Loading/',SC),
 'Screens/MetaUIController.cs': (U+'Screens/',SC),
 'View/EndGameController.cs': (U+'Screens/Result/',SC), 'View/EndGameGold.cs': (U+'Screens/Result/',SC), 'View/RematchButton.cs': (U+'Screens/Result/',SC),
 'View/GameScreens.cs': (U+'Screens/',SC), 'View/ScreenPreview.cs': (U,'Korvas.Game.Ui'),
 'View/MainMenuView.cs': (U+'Screens/Menu/',SC), 'View/MenuKeys.cs': (U+'Screens/Menu/',SC),
 'View/PlayWithFriendController.cs': (U+'Screens/Friend/',SC),
 'View/PlayerProfile.cs': (U+'Screens/Profile/',SC), 'View/ProfileSoldierColorController.cs': (U+'Screens/Profile/',SC), 'View/ProfileSoldierColorManager.cs': (U+'Screens/Profile/',SC),
 'View/RoomConfirmUI.cs': (U+'Screens/Room/',SC), 'View/RoomLoadingUI.cs': (U+'Screens/Room/',SC), 'View/RoomReadyManager.cs': (U+'Screens/Room/',SC),
 'View/RoomSlot.cs': (U+'Screens/Room/',SC), 'View/RoomWaitingColorChanger.cs': (U+'Screens/Room/',SC), 'View/UIPlayerStatus.cs': (U+'Screens/Room/',SC),
 'View/SettingsView.cs': (U+'Screens/Settings/',SC),
 'View/Ui.cs': (U+'Kit/',K), 'View/UiTheme.cs': (U+'Kit/',K),
 'View/Battle/SafeAreaFit.cs': (U+'Kit/',K),
 'View/Rating/DailyRewardView.cs': (U+'Screens/Daily/',SC),
 'View/Campaign/SoldiersView.cs': (U+'Screens/Soldiers/',SC), 'View/Campaign/SodiersViewSquadBlock.cs': (U+'Screens/Soldiers/',SC),
 'View/Campaign/SoldiersFractionGroupView.cs': (U+'Screens/Soldiers/',SC), 'View/Campaign/SoldiersFractionsContentView.cs': (U+'Screens/Soldiers/',SC),
 'View/Campaign/SoldiersModel.cs': (U+'Screens/Soldiers/',SC), 'View/Campaign/SoldiersViewSquadLine.cs': (U+'Screens/Soldiers/',SC),
 'View/Campaign/CampaignMissionView.cs': (U+'Screens/Mission/',SC),
}
out=[]; miss=[]
for f in files:
    d = f.rsplit('/',1)[0]+'/' if '/' in f else ''
    if f in one: t=one[f]
    elif d in folder: t=folder[d]
    else: miss.append(f); continue
    out.append((G+f, t[0]+f.rsplit('/',1)[-1], t[1]))
if miss: print('missing', miss)
with open('tools/Korvas.Refactor/maps/game-move.txt','w') as fh:
    fh.write('# Korvas.Game into the headless rules (src/Korvas.Game) and the interface (src/Korvas.Game.Ui): OLD NEW NAMESPACE\n')
    for a,b,n in out: fh.write(f'{a} {b} {n}\n')
target={a[len(G):]:n for a,b,n in out}
g=collections.defaultdict(set); why=collections.defaultdict(list)
for l in open('/tmp/edges.txt'):
    l=l.rstrip('\n')
    if ' -> ' not in l: continue
    a,b=l.split(' -> ',1)
    if a not in target: continue
    na=target[a]
    for x in [x.strip() for x in b.split(',') if x.strip()]:
        if x not in target: continue
        nb=target[x]
        if nb!=na: g[na].add(nb); why[(na,nb)].append(a+' -> '+x)
for k in sorted(g): print(k,'->',', '.join(sorted(g[k])))
# cycles: find for each edge a->b whether b reaches a
def reach(s,t):
    seen=set([s]); st=[s]
    while st:
        n=st.pop()
        for m in g[n]:
            if m==t: return True
            if m not in seen: seen.add(m); st.append(m)
    return False
print('--- edges in cycles')
for (a,b),v in sorted(why.items()):
    if reach(b,a) or (a.startswith('Korvas.Game.') and not a.startswith('Korvas.Game.Ui') and b.startswith('Korvas.Game.Ui')):
        print(a,'->',b, len(v)); [print('    ',x) for x in v[:6]]
