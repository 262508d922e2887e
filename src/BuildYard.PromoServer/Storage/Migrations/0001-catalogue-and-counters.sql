-- The schema as it was before it had versions: databases made then already hold these tables.
CREATE TABLE IF NOT EXISTS promo_apps (
    identifier TEXT PRIMARY KEY, heading TEXT NOT NULL, subtitle TEXT NOT NULL, countries TEXT NOT NULL,
    icon_served BIGINT NOT NULL DEFAULT 0, advert_served BIGINT NOT NULL DEFAULT 0);
CREATE TABLE IF NOT EXISTS promo_counters (name TEXT PRIMARY KEY, value BIGINT NOT NULL);
CREATE TABLE IF NOT EXISTS promo_clicks (identifier TEXT PRIMARY KEY, clicks BIGINT NOT NULL);
CREATE TABLE IF NOT EXISTS promo_meta (name TEXT PRIMARY KEY, value TEXT NOT NULL);
